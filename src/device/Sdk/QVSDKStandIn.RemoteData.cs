using System.Text.Json;

namespace Device.Sdk;

// Remote data: submitted scores are kept per game and answered as JSON lists; uploaded files are known by
// game and name, so a download, a metadata query or a need-download check of one answers success, and of
// any other file failure.
public sealed partial class QVSDKStandIn
{
    private const int ScoresFetched = 55, ScoresFailed = 56, FileDownloaded = 57, FileDownloadFailed = 58,
        MetaDataFetched = 59, MetaDataFailed = 60, NeedDownloadAnswered = 61, InfoboxNeedUpdateAnswered = 62,
        InfoboxFetched = 63;

    private readonly object remoteLock = new();
    private readonly Dictionary<string, Dictionary<string, int>> scoresByGame = new(StringComparer.Ordinal);
    private readonly HashSet<string> uploadedFiles = new(StringComparer.Ordinal);

    private void DefineRemoteDataMethods()
    {
        On("smFiS", (string strGame, int nScore) =>
        {
            lock (remoteLock)
            {
                ScoresOf(strGame)[PlayerId] = nScore;
            }
        });
        On("gtFiS", (string strGame) => Answer(ScoresFetched, ScoreList(strGame, _ => true)));
        On("gtFiSBFBUI", (string strGame, string strID) =>
        {
            bool known;
            lock (remoteLock)
            {
                known = ScoresOf(strGame).ContainsKey(strID);
            }

            Answer(known ? ScoresFetched : ScoresFailed, known ? ScoreList(strGame, id => id == strID) : strID);
        });
        foreach (var upload in new[] { "ulFiF", "fUlFiF" })
        {
            On(upload, (string strGameName, string strFilePath, string strMetaDataKeys) => Upload(strGameName, strFilePath));
        }

        On("ulFiEF", (string strGameName, string strFilePath) => Upload(strGameName, strFilePath));
        foreach (var download in new[] { "dlFiF", "fDlFiF" })
        {
            On(download, (string strGameName, string strFileName, string strFileTmp) =>
            {
                var known = IsUploaded(strGameName, strFileName);
                Answer(known ? FileDownloaded : FileDownloadFailed, known ? string.Empty : "404");
            });
        }

        On("deFiFe", (string strGameName, string strFileName) =>
        {
            lock (remoteLock)
            {
                uploadedFiles.Remove(FileKey(strGameName, strFileName));
            }
        });
        On("gtFiMD", (string strGameName, string strFileName, string strMetaDataKeys) =>
        {
            var known = IsUploaded(strGameName, strFileName);
            Answer(known ? MetaDataFetched : MetaDataFailed,
                known ? JsonSerializer.Serialize(new { game = strGameName, file = strFileName, keys = strMetaDataKeys }) : string.Empty);
        });
        On("iNDlFiF", (string strGameName, string strFileName) =>
            Answer(NeedDownloadAnswered, IsUploaded(strGameName, strFileName) ? "1" : "0"));
        On("gtFiIbV", (string strGame) => Answer(InfoboxNeedUpdateAnswered, "0"));
        On("gtFiIbU", (string strGame, string strLanguage) =>
            Answer(InfoboxFetched, JsonSerializer.Serialize(new { game = strGame, language = strLanguage, items = Array.Empty<string>() })));
    }

    /// <summary>The player's id in the SDK's services: the device's identifier.</summary>
    private string PlayerId => identity.Get();

    private Dictionary<string, int> ScoresOf(string game)
    {
        if (!scoresByGame.TryGetValue(game ?? string.Empty, out var scores))
        {
            scoresByGame[game ?? string.Empty] = scores = new Dictionary<string, int>(StringComparer.Ordinal);
        }

        return scores;
    }

    private string ScoreList(string game, Func<string, bool> include)
    {
        lock (remoteLock)
        {
            return JsonSerializer.Serialize(ScoresOf(game).Where(s => include(s.Key)).OrderByDescending(s => s.Value)
                .Select(s => new { userId = s.Key, score = s.Value }));
        }
    }

    private void Upload(string game, string file)
    {
        lock (remoteLock)
        {
            uploadedFiles.Add(FileKey(game, Path.GetFileName(file ?? string.Empty)));
        }
    }

    private bool IsUploaded(string game, string file)
    {
        lock (remoteLock)
        {
            return uploadedFiles.Contains(FileKey(game, file));
        }
    }

    private static string FileKey(string game, string file) => game + "/" + file;
}
