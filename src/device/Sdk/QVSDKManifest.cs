namespace Device.Sdk;

/// <summary>
/// Every method the device's SDK classes declare: code, argument kinds in order, result kind. Kinds are text,
/// text[] (one Java string array), int, long, float and double; "-" is an empty argument list; a result of
/// none is void. One code may be declared with several argument lists.
/// </summary>
public static class QVSDKManifest
{
    // Declared first: the tables below are read with it when the class is first used.
    private static readonly Dictionary<string, Type> Kinds = new(StringComparer.Ordinal)
    {
        ["text"] = typeof(string),
        ["text[]"] = typeof(string[]),
        ["int"] = typeof(int),
        ["long"] = typeof(long),
        ["float"] = typeof(float),
        ["double"] = typeof(double),
        ["none"] = typeof(void),
    };

    /// <summary>The methods of "com.vrnx.sdk.base.QVSDK".</summary>
    public static IReadOnlyList<ManifestMethod> Sdk { get; } = Parse("""
        # Callbacks and version
        sbUCBFns      int text text                 none
        getSDKVersion -                             text

        # Ad networks and banners
        iAznTM        text text text                none
        iAzn          text text text                none
        iAznVoTM      text text text text           none
        iAznVo        text text text text           none
        iB            text[] int int int            none
        iBNav         text[] int int int            none
        iSFB          -                             int
        shB           -                             none
        hdB           -                             none
        rvB           -                             none
        gBHPx         -                             int
        sBrRsSc       int                           none
        rhPmtBr       text                          none

        # Interstitials
        iIWA          text[]                        none
        iIG           text[]                        none
        iISG          text[]                        none
        iCSIWA        -                             int
        iCSIG         -                             int
        iCSIG         text                          int
        iCSISG        -                             int
        iCSIWAI       int                           int
        iCSIGI        int                           int
        iCSIGI        int text                      int
        iCSISGI       int                           int
        shIWA         -                             text
        shIG          -                             text
        shIG          text                          text
        shISG         -                             text
        shIWAI        int                           text
        shIGI         int                           text
        shIGI         int text                      text
        shISGI        int                           text
        gIIx          -                             int
        rhPmtIl       text                          none
        trPmtInl      text                          none

        # Rewarded videos
        iRVWA         text[]                        none
        iRVG          text[]                        none
        iRVSG         text[]                        none
        isRVHP        -                             int
        iCSRVWA       -                             int
        iCSRVG        -                             int
        iCSRVG        text                          int
        iCSRVSG       -                             int
        shRVWA        -                             none
        shRVG         -                             none
        shRVG         text                          none
        shRVSG        -                             none
        rhPmtReo      text                          none
        trPmtReo      text                          none
        getAsDcEp     int int                       double

        # Native ads, local videos and ad values
        iNA           text int int float            none
        iNACS         -                             int
        sNA           -                             none
        hNA           -                             none
        hARNA         -                             none
        hARNAI        int                           none
        itLlV         text int int                  none
        iScLV         -                             int
        swLV          -                             none
        sLdVT         text                          none
        getFsLddAPe   int                           double
        getAsDyRee    int                           text
        isTestTmp     -                             int

        # Purchases, store pages and rating
        QVpae         text int                      none
        QVpaeS        text int text                 none
        gAPIN         text[] int text[] int         none
        dcNCP         text[] int                    none
        getPraSae     -                             int
        setDPSU       text                          none
        sRaAp         text text                     none
        sRaApN        -                             none
        QVDZn         -                             none
        QVOpSo        -                             none
        QVOpSoA       text                          none

        # Facebook
        QVFB          text text                     none
        QVSFB         text                          none
        iFAlL         -                             int
        QVLgFb        -                             none
        QVLgFbWFd     -                             none
        QVLtFb        -                             none
        QVSaFb        text text text                none
        QVIvFb        text text                     none
        gFBUGFd       -                             none
        rqPshPs       -                             none
        gFbFdIg       text                          none
        gFbUId        -                             text
        gFbUNa        -                             text

        # Google
        iGgAlL        -                             int
        QVLgGg        -                             none
        QVLtGg        -                             none
        gGgUId        -                             text
        gGgUNa        -                             text

        # Other social apps, sharing and mail
        QVIg          text                          none
        QVTt          text                          none
        saA           text text text text           none
        saAAU         text text text text           none
        saAF          text text text text           none
        saAT          text text text text           none
        saAI          text text text text           none
        gElBd         -                             text
        mlWA          text text text text           none
        mlWMA         text text text text[]         none
        heVPEil       text                          none

        # Analytics: TGA, AmazonKDS, YAM and Embrace
        gtTGDID       -                             text
        stTGDID       text                          none
        lgiQvTG       text                          none
        lgoQvTG       -                             none
        TGFlu         -                             none
        TGE           text text                     none
        setTGEPP      text                          none
        clearTGEPP    text                          none
        setTGUP       text                          none
        setTGUPO      text                          none
        addTGUP       text                          none
        AoDPEPr       text                          none
        AoDCrPEPr     text                          none
        AoDE          text text                     none
        AoDUPr        text                          none
        YAME          text text                     none
        YAMSUP        text                          none
        YAMAUP        text                          none
        EmbraceBreadLog text                        none

        # Analytics: Tenjin, Firebase and Facebook
        tjE           text                          none
        tjEWV         text int                      none
        fiE           text                          none
        fiEV          text text                     none
        fiEBt         text text                     none
        fiEBtOd       text text                     none
        fiSUP         text text                     none
        fE            text                          none
        fEnWVe        text double                   none
        fEnWVe        text double text              none

        # Level and user-state reports
        aDStLl        -                             none
        aDClLl        -                             none
        SPLl          -                             none
        nStLl         int                           none
        nFhLl         int                           none
        sLlETFb       -                             none
        sAETFb        -                             none
        addESC        text                          none
        setIsNeUr     int                           none

        # Remote configuration, database, scores and info box
        getFiCS       text                          text
        getFiCL       text                          long
        gtFiRkI       -                             text
        gtFiDBD       text                          text
        smFiS         text int                      none
        gtFiS         text                          none
        gtFiSBFBUI    text text                     none
        gtFiIbV       text                          none
        gtFiIbU       text text                     none
        gIbVe         -                             int

        # Remote file storage and test values
        ulFiF         text text text                none
        fUlFiF        text text text                none
        ulFiEF        text text                     none
        dlFiF         text text text                none
        fDlFiF        text text text                none
        deFiFe        text text                     none
        sFiRpDC       -                             none
        gtFiMD        text text text                none
        clDlFiF       -                             int
        iNDlFiF       text text                     none
        gFiTV1        int                           text
        gFiTV2        int                           text
        gFiTGId       -                             text
        gFiTTId       -                             text

        # Platform game service
        gcahLP        -                             none
        sbScTC        int text                      none
        shLb          text                          none
        shGC          -                             none
        rtAm          text                          none
        shAm          -                             none
        gGCPCSc       text                          none
        gGCTSc        text                          none
        gPySc         text                          none

        # Own values, leaderboards, ranking events and redeem codes
        gOVs          text[]                        none
        sOVs          text                          none
        sQVLBSs       int                           none
        gQVGLBd       text[] int                    none
        gQVLLBd       text[] int                    none
        gQVFLBd       text[] int text[]             none
        CmRd          -                             none
        GATAR         -                             none
        JAc           text                          none
        AUdSc         text int                      none
        AMdPy         text                          none
        URdm          text                          none

        # Device features and permissions
        QVIHMP        -                             int
        QVRqMP        -                             none
        QVRqES        -                             none
        QVRqCa        -                             none
        QVIPCG        -                             int
        QVRqAm        -                             none
        QVIPAG        -                             int
        QVRqP         text                          none
        QVIPG         text                          int
        QVINcaE       -                             int
        QVGTSe        -                             none
        iNCn          -                             int
        QVVba         long                          none
        QVHaT         -                             none
        cpTCbd        text                          none
        sIgTPhAm      text                          none
        sctFAm        -                             none
        iIneX         -                             int
        isPad         -                             int
        gtAMy         -                             long
        gtADk         -                             long
        reF           text text                     int
        setMute       int                           none

        # App, identity and system information
        gDID          -                             text
        getBiDid      -                             text
        gtLLua        -                             text
        gtALLua       -                             text
        gCnCd         -                             text
        getNC         -                             text
        getNCMx       -                             text
        QVgVe         -                             int
        QVgVeN        -                             text
        iIlS          text                          int
        QVOnU         text                          none
        rqImU         text                          none
        GInPth        -                             text
        QVOLk         text                          none
        gLFi          -                             none
        getCLV        -                             int

        # Network time and local notifications
        getNtUTS      -                             long
        rfNTm         -                             none
        getRNtUTS     -                             long
        QVStNca       int int int int text text     none
        QVStNcaN      int int int int text[] text[] none
        QVStNcaWk     int int int int text[] text[] int none
        ccANca        -                             none
        ccNcaBI       int                           none

        # Consent, diagnostics and SDK housekeeping
        sGRRlt        int                           none
        isGDPRRegion  -                             int
        showCFSecond  -                             none
        sdShArDg      -                             int
        getArRlt      -                             text
        crAlDt        -                             none
        gEtDeTeSFRV   -                             text
        setSyncType   int                           none
        setAWSMa      text int                      none
        """);

    /// <summary>The methods of "com.quarvel.tools.QuarvelTools".</summary>
    public static IReadOnlyList<ManifestMethod> Tools { get; } = Parse("""
        GetAppInstallInfo text                      text
        """);

    // A row: the code, then the argument kinds ("-" for none), the result kind last.
    private static ManifestMethod[] Parse(string table) =>
        table.Split('\n')
            .Select(line => line.Trim())
            .Where(line => line.Length > 0 && !line.StartsWith('#'))
            .Select(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Select(cells => new ManifestMethod(
                cells[0],
                cells[1..^1].Where(kind => kind != "-").Select(Kind).ToArray(),
                Kind(cells[^1])))
            .ToArray();

    /// <summary>The type of a kind as the rows write it: "text", "text[]", "int", "long", "float", "double" or "none".</summary>
    internal static Type Kind(string name) =>
        Kinds.TryGetValue(name, out var type)
            ? type
            : throw new FormatException($"Unknown kind \"{name}\" in the SDK manifest.");
}
