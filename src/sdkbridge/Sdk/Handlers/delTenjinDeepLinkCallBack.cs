/*
 * Hands a deep link's URL to the handler registered by setTenjinDeepLinkCallBack.
 */
namespace QUARVEL.Tools.Wrapper;

public delegate void delTenjinDeepLinkCallBack(string deeplinkurl);
