/*
 * Hands the fetched update, as text, to setFireBaseInfoboxGetUpdateCallBack's success handler.
 */
namespace QUARVEL.Tools.Wrapper;

public delegate void delFireBaseInfoboxGetUpdateSuccessCallBack(string data);
