/*
 * Hands the chosen file's path to the handler registered by setSelectAlbumCallBack.
 */
namespace QUARVEL.Tools.Wrapper;

public delegate void delSelectAlbumSuccessCallBack(string filePath);
