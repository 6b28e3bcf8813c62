/*
 * Hands an error code, as text, to setFireBaseDownloadFileCallBack's failure handler.
 */
namespace QUARVEL.Tools.Wrapper;

public delegate void delFireBaseDownloadFileFailedCallBack(string errorCode);
