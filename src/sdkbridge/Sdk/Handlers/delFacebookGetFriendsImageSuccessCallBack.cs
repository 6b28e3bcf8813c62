/*
 * Hands a file path to the success handler given to setFacebookGetFriendsImageCallBack.
 */
namespace QUARVEL.Tools.Wrapper;

public delegate void delFacebookGetFriendsImageSuccessCallBack(string filePath);
