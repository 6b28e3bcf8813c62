using Engine.App;
using Engine.UI;

namespace Launcher.Tests.Loading;

public sealed class LoadingTextTests
{
    [Theory]
    [InlineData(SystemLanguage.Chinese, 0, "检查更新...", "更新中...(37%)")]
    [InlineData(SystemLanguage.ChineseSimplified, 0, "检查更新...", "更新中...(37%)")]
    [InlineData(SystemLanguage.ChineseTraditional, 0, "检查更新...", "更新中...(37%)")]
    [InlineData(SystemLanguage.English, 1, "Checking for updates...", "Updating...(37%)")]
    [InlineData(SystemLanguage.Italian, 1, "Checking for updates...", "Updating...(37%)")]
    [InlineData(SystemLanguage.Unknown, 1, "Checking for updates...", "Updating...(37%)")]
    [InlineData(SystemLanguage.Spanish, 2, "Buscando actualizaciones...", "Actualizando...(37%)")]
    [InlineData(SystemLanguage.Portuguese, 3, "Verificando atualizações...", "Atualizando...(37%)")]
    [InlineData(SystemLanguage.Japanese, 4, "アップデートを確認中...", "更新中...（37%）")]
    [InlineData(SystemLanguage.Korean, 5, "업데이트 확인 중...", "업데이트 중...(37%)")]
    [InlineData(SystemLanguage.German, 6, "Auf Aktualisierungen prüfen...", "Aktualisieren... (37%)")]
    [InlineData(SystemLanguage.French, 7, "Recherche de mises à jour...", "Mise à jour... (37%)")]
    public void The_system_language_picks_the_display_language_and_its_two_lines(
        SystemLanguage language, int id, string statusLine, string progressLine)
    {
        using var app = new LoadingScreenApp(language: language, withBundle: false);
        var ctrl = app.BuildScene();

        ctrl.InitLanguage();
        ctrl.RefreshDllProgressText(37, "GameMain");

        Assert.Equal(id, ctrl.languageType);
        Assert.Equal(statusLine, ctrl.GetLanguage(0));
        Assert.Equal(progressLine, ctrl.des.Text);
    }

    [Fact]
    public void Every_language_has_both_lines_and_a_progress_format_with_one_place()
    {
        using var app = new LoadingScreenApp(withBundle: false);
        var ctrl = app.BuildScene();
        ctrl.InitLanguage();

        Assert.Equal(2, ctrl.languageList.Count);
        Assert.All(ctrl.languageList, lines => Assert.Equal(Enumerable.Range(0, 8), lines.Keys.Order()));
        Assert.All(ctrl.languageList[1].Values, format => Assert.Equal(string.Format(format, 5), format.Replace("{0}", "5")));
    }

    [Theory]
    [InlineData(0, 50f)]
    [InlineData(4, 50f)]
    [InlineData(5, 51.6f)]
    [InlineData(37, 381.84f)]
    [InlineData(99, 1021.68f)]
    [InlineData(100, 1032f)]
    public void The_bar_fill_is_the_percentage_of_1032_but_at_least_50_wide_and_keeps_its_height(int progress, float width)
    {
        using var app = new LoadingScreenApp(language: SystemLanguage.German, withBundle: false);
        var ctrl = app.BuildScene();
        ctrl.InitLanguage();
        var fill = ctrl.loadImg.GetComponent<UIRect>()!;
        var height = fill.Size.Y;

        ctrl.RefreshDllProgressText(progress, "GameMain");

        Assert.Equal(width, fill.Size.X);
        Assert.Equal(height, fill.Size.Y);
        Assert.Equal($"Aktualisieren... ({progress}%)", ctrl.des.Text);
    }
}
