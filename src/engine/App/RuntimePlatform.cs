namespace Engine.App;

/// <summary>The platform profile the player runs as.</summary>
public enum RuntimePlatform
{
    /// <summary>A desktop build: streaming assets in a folder, no native classes.</summary>
    Desktop,

    /// <summary>An emulated Android device: streaming assets inside the app archive, native classes present.</summary>
    Android,
}
