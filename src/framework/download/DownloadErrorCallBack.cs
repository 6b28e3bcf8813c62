namespace QVGameFramework.Download;

/// <summary>A download failed; <paramref name="msg"/> says why. Called on the main thread.</summary>
public delegate void DownloadErrorCallBack(DownloadUnit downUnit, string msg);
