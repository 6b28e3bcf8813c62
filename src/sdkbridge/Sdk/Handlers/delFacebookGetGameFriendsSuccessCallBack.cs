/*
 * Hands friend data, as one text, to setFacebookGetGameFriendsCallBack's success handler.
 */
namespace QUARVEL.Tools.Wrapper;

public delegate void delFacebookGetGameFriendsSuccessCallBack(string data);
