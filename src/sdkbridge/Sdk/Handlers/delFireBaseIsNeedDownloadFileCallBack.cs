/*
 * Answers whether a download is needed, as text despite the n prefix.
 */
namespace QUARVEL.Tools.Wrapper;

public delegate void delFireBaseIsNeedDownloadFileCallBack(string nNeedDownload);
