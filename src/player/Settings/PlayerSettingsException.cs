namespace Player.Settings;

/// <summary>The player's settings file cannot be used; the message names the file and the fault.</summary>
public sealed class PlayerSettingsException : Exception
{
    public PlayerSettingsException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
