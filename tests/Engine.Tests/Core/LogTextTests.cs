using Engine.Logging;

namespace Engine.Tests.Core;

public sealed class LogTextTests
{
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("GameMain_25,ALL,100 \\ 中文 ü", "GameMain_25,ALL,100 \\ 中文 ü")]
    [InlineData("a\nHotUpdate:OnLoadDllFinish", "a\\nHotUpdate:OnLoadDllFinish")]
    [InlineData("cr\r\tlf", "cr\\r\\tlf")]
    [InlineData("\u001b[2J\u001b]0;title\u0007", "\\u001b[2J\\u001b]0;title\\u0007")]
    [InlineData("nul\0 del\u007f c1\u009b", "nul\\u0000 del\\u007f c1\\u009b")]
    [InlineData("line\u2028para\u2029", "line\\u2028para\\u2029")]
    public void Outside_text_keeps_its_printable_characters_and_escapes_every_control_character(string? text, string logged)
    {
        Assert.Equal(logged, LogText.Escape(text));
    }
}
