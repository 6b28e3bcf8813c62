namespace QUARVEL.Tools.Wrapper;

// Remote configuration, database reads, score lists, the info box, file storage and test values. The
// operations without a result answer later by callbacks: scores, file download, file metadata, the
// need-download check, the info box's need-update check and its update.
public static partial class QVSDK
{
    // Configuration, database, scores and info box.
    public static string getFireBaseCfgString(string strKey) => Ask<string>("getFiCS", strKey);
    public static long getFireBaseCfgLong(string strKey) => Ask<long>("getFiCL", strKey);
    public static string getFirebaseRankID() => Ask<string>("gtFiRkI");
    public static string getFireBaseDBData(string strUrl) => Ask<string>("gtFiDBD", strUrl);
    public static void submitFireBaseScore(string strGame, int nScore) => Send("smFiS", strGame, nScore);
    public static void getFireBaseScores(string strGame) => Send("gtFiS", strGame);
    public static void getFireBaseScoreByFBUserID(string strGame, string strID) => Send("gtFiSBFBUI", strGame, strID);
    public static void getFireBaseInfoboxVersion(string strGame) => Send("gtFiIbV", strGame);
    public static void getFireBaseInfoboxUpdate(string strGame, string strLanguage) => Send("gtFiIbU", strGame, strLanguage);
    public static int getInfoboxVersion() => Ask<int>("gIbVe");

    // File storage.
    public static void uploadFirebaseFile(string strGameName, string strFilePath, string strMetaDataKeys) => Send("ulFiF", strGameName, strFilePath, strMetaDataKeys);
    public static void forceUploadFirebaseFile(string strGameName, string strFilePath, string strMetaDataKeys) => Send("fUlFiF", strGameName, strFilePath, strMetaDataKeys);
    public static void uploadFirebaseExceptionFile(string strGameName, string strFilePath) => Send("ulFiEF", strGameName, strFilePath);
    public static void downloadFirebaseFile(string strGameName, string strFileName, string strFileTmp) => Send("dlFiF", strGameName, strFileName, strFileTmp);
    public static void forceDownloadFirebaseFile(string strGameName, string strFileName, string strFileTmp) => Send("fDlFiF", strGameName, strFileName, strFileTmp);
    public static void DeleteFirebaseFile(string strGameName, string strFileName) => Send("deFiFe", strGameName, strFileName);
    public static void setFirebaseReplaceDataComplete() => Send("sFiRpDC");
    public static void getFirebaseMetaData(string strGameName, string strFileName, string strMetaDataKeys) => Send("gtFiMD", strGameName, strFileName, strMetaDataKeys);
    public static int cancelDownloadFirebaseFile() => Ask<int>("clDlFiF");
    public static void isNeedDownloadFirebaseFile(string strGameName, string strFileName) => Send("iNDlFiF", strGameName, strFileName);

    // Test values.
    public static string getFirebaseTestVaule1(int nIndex) => Ask<string>("gFiTV1", nIndex);
    public static string getFirebaseTestVaule2(int nIndex) => Ask<string>("gFiTV2", nIndex);
    public static string getFirebaseTestGroupID() => Ask<string>("gFiTGId");
    public static string getFirebaseTestTestID() => Ask<string>("gFiTTId");
}
