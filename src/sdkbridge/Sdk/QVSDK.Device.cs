namespace QUARVEL.Tools.Wrapper;

// Device features and permissions, app and system information, network time, local notifications,
// consent, diagnostics and SDK housekeeping. The operations without an SDK method do nothing.
public static partial class QVSDK
{
    // Device features and permissions.
    public static int isHaveMicrophone() => Ask<int>("QVIHMP");
    public static void requestMicrophone() => Send("QVRqMP");
    public static void requestExternalStorage() => Send("QVRqES");
    public static void requestCamera() => Send("QVRqCa");
    public static int isPermissionCameraGranted() => Ask<int>("QVIPCG");
    public static void requestAlbum() => Send("QVRqAm");
    public static int isPermissionAlbumGranted() => Ask<int>("QVIPAG");
    public static void requestPermission(string strPermission) => Send("QVRqP", strPermission);
    public static int isPermissionGranted(string strPermission) => Ask<int>("QVIPG", strPermission);
    public static int isNotificationEnabled() => Ask<int>("QVINcaE");
    public static void goToSet() => Send("QVGTSe");
    public static int isNetworkConnected() => Ask<int>("iNCn");
    public static void vibrate(long milSec, int count) => Send("QVVba", milSec);
    public static void vibrateLight(long milSec, int count) => Send("QVHaT");
    public static void copyToClipboard(string strText) => Send("cpTCbd", strText);
    public static void saveImageToPhotoAlbum(string path) => Send("sIgTPhAm", path);
    public static void selectFromAlbum() => Send("sctFAm");
    public static int isIphoneX() => Ask<int>("iIneX");
    public static int isIphone() => Ask<int>("isPad") == 0 ? 1 : 0;
    public static long getAvailMemory() => Ask<long>("gtAMy");
    public static long getAvailDisk() => Ask<long>("gtADk");
    public static int renameFile(string oldName, string newName) => Ask<int>("reF", oldName, newName);
    public static void setMute(int n) => Send("setMute", n);

    // App, identity and system information.
    public static string getDeviceID() => Ask<string>("gDID");
    public static string getBiDid() => Ask<string>("getBiDid");
    public static string getAdvertisingId() => string.Empty;
    public static string getLocalLanguage() => Ask<string>("gtLLua");
    public static string getAllLocalLanguage() => Ask<string>("gtALLua");
    public static string getCountryCode() => Ask<string>("gCnCd");
    public static string getNetCountryCode() => Ask<string>("getNC");
    public static string getNetCountryCodeApplovin() => Ask<string>("getNCMx");
    public static int getVersion() => Ask<int>("QVgVe");
    public static string getVersionName() => Ask<string>("QVgVeN");
    public static int ifInstallSoftware(string packageName) => Ask<int>("iIlS", packageName);
    public static string GetAppInstallInfo(string packageName) => AskTools<string>("GetAppInstallInfo", packageName);
    public static void openUrl(string strUrl) => Send("QVOnU", strUrl);
    public static void requestImpressionUrl(string strUrl) => Send("rqImU", strUrl);
    public static string GetInternalPath() => Ask<string>("GInPth");
    public static void oneLink(string name) => Send("QVOLk", name);
    public static void gameLoadFinish() => Send("gLFi");
    public static int getUserLevel() => Ask<int>("getCLV");

    // Network time and local notifications.
    public static long getNetUTCTimeSec() => Ask<long>("getNtUTS");
    public static void refreshOnceRealNetTime() => Send("rfNTm");
    public static long getRealNetUTCTimeSec() => Ask<long>("getRNtUTS");
    public static void startNotification(int notificationID, int day, int hour, int minute, string strTitle, string strContent) => Send("QVStNca", notificationID, day, hour, minute, strTitle, strContent);
    public static void startNotificationNew(int notificationID, int day, int hour, int minute, string[] strTitle, string[] strContent) => Send("QVStNcaN", [notificationID, day, hour, minute, strTitle, strContent]);
    public static void startNotificationWeek(int notificationID, int day, int hour, int minute, string[] strTitle, string[] strContent, int weekday) => Send("QVStNcaWk", [notificationID, day, hour, minute, strTitle, strContent, weekday]);
    public static void cancelAllNotifications() => Send("ccANca");
    public static void cancelNotificationById(int id) => Send("ccNcaBI", id);
    public static void initNotification() { }
    public static void initNotificationNew() { }

    // Consent, diagnostics and SDK housekeeping.
    public static void setGDPRResult(int nResult) => Send("sGRRlt", nResult);
    public static bool isGDPRRegion() => AskFlag("isGDPRRegion");
    public static void showCFSecond() => Send("showCFSecond");
    public static int shouldShowAnrDialog() => Ask<int>("sdShArDg");
    public static string getANRResult() => Gated("3.5.2", string.Empty, () => Ask<string>("getArRlt"));
    public static void TestAnrEvent(string funName, long startTime, long maxTimeMilSec) { }
    public static void QVSDKDebugLog(string message) { }
    public static void clearQVSDKAllData() => Send("crAlDt");
    public static string gEtDeTeSFRV() => Ask<string>("gEtDeTeSFRV");
    public static void setSyncType(int type) => Send("setSyncType", type);
    public static void setAWSMaBucketFilePath(string sFullPath, int nCode) => Send("setAWSMa", sFullPath, nCode);
}
