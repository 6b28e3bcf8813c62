/*
 * Carries user information, as one text, to the handler registered by setGetUserInfoCallBack.
 */
namespace QUARVEL.Tools.Wrapper;

public delegate void delGetUserInfoCallback(string nSucJsonData);
