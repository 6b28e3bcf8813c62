using System.Collections;

namespace QUARVEL.HotUpdate;

public partial class HotUpdateManager
{
    private IEnumerator DownLoadConfig()
    {
        yield return null;
        curDownloadConfigCount++;
        OnDownloadConfigFailed();
    }
}
