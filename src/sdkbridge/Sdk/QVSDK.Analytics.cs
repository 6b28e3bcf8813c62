/*
 * Forwards analytics events, properties and level reports to the SDK as a short key plus
 * arguments, almost entirely through Send; only getTGADistinctID reads an answer back. Related
 * operations often take identical arguments and differ in the key alone, so the key decides what
 * happens to the data. Nothing is parsed, checked or stored here, which leaves callers responsible
 * for well-formed property texts. The Facebook value events go through Gated with a version text
 * first.
 */
namespace QUARVEL.Tools.Wrapper;

// Analytics: events, public event properties and user properties of the services the SDK feeds, and level
// and user-state reports. Property arguments are texts (JSON objects), passed as they are.
public static partial class QVSDK
{
    // TGA, AmazonKDS, YAM and Embrace.
    public static string getTGADistinctID() => Ask<string>("gtTGDID");
    public static void setTGADistinctID(string distinctid) => Send("stTGDID", distinctid);
    public static void loginTGA(string loginid) => Send("lgiQvTG", loginid);
    public static void logoutTGA() => Send("lgoQvTG");
    public static void flushTGA() => Send("TGFlu");
    public static void TGAEvent(string eventName, string eventProperties) => Send("TGE", eventName, eventProperties);
    public static void setTGAEventPublicProperties(string publicProperties) => Send("setTGEPP", publicProperties);
    /// <summary>
    /// Removal also takes a property text and passes it on unchanged; only clearTGEPP instead of
    /// setTGEPP makes it a removal.
    /// </summary>
    public static void removeTGAEventPublicProperties(string publicProperties) => Send("clearTGEPP", publicProperties);
    public static void setTGAUserProperties(string userProperties) => Send("setTGUP", userProperties);
    /// <summary>
    /// Set, set-once and add take the same kind of text and differ only in their keys: setTGUP,
    /// setTGUPO and addTGUP.
    /// </summary>
    public static void setTGAUserPropertiesOnce(string userProperties) => Send("setTGUPO", userProperties);
    public static void addTGAUserProperties(string userProperties) => Send("addTGUP", userProperties);
    public static void AmazonKDSPublicEventProperty(string publicProperties) => Send("AoDPEPr", publicProperties);
    public static void AmazonKDSRemovePublicEventProperty(string publicProperties) => Send("AoDCrPEPr", publicProperties);
    public static void AmazonKDSEvent(string eventName, string eventProperties) => Send("AoDE", eventName, eventProperties);
    public static void AmazonKDSUserProperty(string userProperties) => Send("AoDUPr", userProperties);
    public static void YAMEvent(string eventName, string eventProperties) => Send("YAME", eventName, eventProperties);
    public static void YAMSetUserProfile(string properties) => Send("YAMSUP", properties);
    public static void YAMAddUserProfile(string properties) => Send("YAMAUP", properties);
    public static void EmbraceBreadcrumb(string publicProperties) => Send("EmbraceBreadLog", publicProperties);

    // Tenjin, Firebase and Facebook.
    public static void tenjinEvent(string strEvent) => Send("tjE", strEvent);
    public static void tenjinEventWithValue(string strEvent, int nVal) => Send("tjEWV", strEvent, nVal);
    public static void firebaseEvent(string sName) => Send("fiE", sName);
    /// <summary>
    /// Adding properties switches the key from fiE to fiEV, unlike the batch events, where both
    /// overloads end in one key.
    /// </summary>
    public static void firebaseEvent(string sName, string sJsonProperty) => Send("fiEV", sName, sJsonProperty);
    /// <summary>
    /// Supplies an empty property text and calls the longer overload, so fiEBt is sent with two
    /// arguments either way.
    /// </summary>
    public static void firebaseEventBatch(string sName) => firebaseEventBatch(sName, string.Empty);
    public static void firebaseEventBatch(string sName, string sJsonProperty) => Send("fiEBt", sName, sJsonProperty);
    public static void firebaseEventBatchOverride(string sName) => firebaseEventBatchOverride(sName, string.Empty);
    public static void firebaseEventBatchOverride(string sName, string sJsonProperty) => Send("fiEBtOd", sName, sJsonProperty);
    public static void firebaseSetUserProperty(string strName, string strValue) => Send("fiSUP", strName, strValue);
    public static void FacebookEvent(string eventName) => Send("fE", eventName);
    /// <summary>
    /// No fallback value is given because the call returns nothing; the caller cannot tell from it
    /// whether the event was sent.
    /// </summary>
    public static void FacebookEventWithValue(string eventName, double dbvalue) => Gated("3.7.4", () => Send("fEnWVe", eventName, dbvalue));
    /// <summary>
    /// Shares fEnWVe with the shorter overload and adds a third argument, but is gated on 3.7.16
    /// rather than 3.7.4. Keep the two version texts separate: an SDK between them may know only
    /// the two-argument form.
    /// </summary>
    public static void FacebookEventWithValue(string eventName, double dbvalue, string jsonProperty) => Gated("3.7.16", () => Send("fEnWVe", eventName, dbvalue, jsonProperty));

    // Level and user-state reports.
    public static void addDayStartLevel() => Send("aDStLl");
    public static void addDayCompleteLevel() => Send("aDClLl");
    public static void SucPassLevel() => Send("SPLl");
    /// <summary>
    /// Carries the level id under its own key, whereas addDayStartLevel sends a bare key with no
    /// level.
    /// </summary>
    public static void startLevel(int nLevelID) => Send("nStLl", nLevelID);
    public static void finishLevel(int nLevelID) => Send("nFhLl", nLevelID);
    public static void sendLevelEventToFB() => Send("sLlETFb");
    public static void sendAdEventToFB() => Send("sAETFb");
    public static void addEventSentCountry(string country) => Send("addESC", country);
    public static void setIsNewUser(int newUser) => Send("setIsNeUr", newUser);
}
