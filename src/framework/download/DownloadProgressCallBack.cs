namespace QVGameFramework.Download;

/// <summary>Bytes so far and total bytes (0 while unknown). Called on the main thread.</summary>
public delegate void DownloadProgressCallBack(DownloadUnit downUnit, long curSize, long allSize);
