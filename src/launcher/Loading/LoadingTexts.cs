using Engine.App;

namespace QUARVEL.HotUpdate;

/// <summary>
/// The loading screen's two lines in its eight display languages: line 0 the status, line 1 the progress
/// format whose {0} is the percentage. Ids: 0 Chinese, 1 English, 2 Spanish, 3 Portuguese, 4 Japanese,
/// 5 Korean, 6 German, 7 French.
/// </summary>
internal static class LoadingTexts
{
    public const int English = 1;

    private static readonly string[] StatusLines =
    {
        "检查更新...",
        "Checking for updates...",
        "Buscando actualizaciones...",
        "Verificando atualizações...",
        "アップデートを確認中...",
        "업데이트 확인 중...",
        "Auf Aktualisierungen prüfen...",
        "Recherche de mises à jour...",
    };

    // The Japanese line has full-width brackets; German and French have a space before the bracket.
    private static readonly string[] ProgressLines =
    {
        "更新中...({0}%)",
        "Updating...({0}%)",
        "Actualizando...({0}%)",
        "Atualizando...({0}%)",
        "更新中...（{0}%）",
        "업데이트 중...({0}%)",
        "Aktualisieren... ({0}%)",
        "Mise à jour... ({0}%)",
    };

    /// <summary>The display language of a system language; every language without its own texts reads English.</summary>
    public static int LanguageOf(SystemLanguage language) => language switch
    {
        SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional => 0,
        SystemLanguage.Spanish => 2,
        SystemLanguage.Portuguese => 3,
        SystemLanguage.Japanese => 4,
        SystemLanguage.Korean => 5,
        SystemLanguage.German => 6,
        SystemLanguage.French => 7,
        _ => English,
    };

    /// <summary>Entry 0 maps each language id to its status line, entry 1 to its progress format.</summary>
    public static List<Dictionary<int, string>> BuildLanguageList() =>
        new() { ById(StatusLines), ById(ProgressLines) };

    private static Dictionary<int, string> ById(string[] lines)
    {
        var byId = new Dictionary<int, string>(lines.Length);
        for (var id = 0; id < lines.Length; id++)
        {
            byId[id] = lines[id];
        }

        return byId;
    }
}
