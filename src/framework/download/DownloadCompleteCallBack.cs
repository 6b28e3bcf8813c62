namespace QVGameFramework.Download;

/// <summary>The file is at <see cref="DownloadUnit.savePath"/> (and extracted, where asked). Called on the main thread.</summary>
public delegate void DownloadCompleteCallBack(DownloadUnit downUnit);
