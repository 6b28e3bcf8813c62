namespace Engine.Window.Text;

/// <summary>
/// The UI font shipped with the window (a subset covering Latin with accents, Han, kana, Hangul and
/// full-width punctuation; SIL Open Font License, see Fonts/OFL.txt). Never a font of the machine.
/// </summary>
public static class BundledFont
{
    public const string FileName = "GameShellSans-Regular.ttf";

    public static string FilePath => Path.Combine(AppContext.BaseDirectory, "Fonts", FileName);
}
