/*
 * Pins down how LogText.Escape turns outside text into something that fits on one log line.
 * Control characters are escaped whatever the options, while quotes and backslashes, lone
 * surrogates and the query values of addresses change only when their option is set. Each theory
 * pairs an input with its exact output, so the unchanged parts are checked as well.
 */
using Engine.Logging;

namespace Engine.Tests.Core;

public sealed class LogTextTests
{
    /// <summary>
    /// Combines two flags, to show that they work together in one pass: in the last case the
    /// backslash added for the escape character is not doubled by the quoting.
    /// </summary>
    private const LogTextOptions QuotedText = LogTextOptions.Quoted | LogTextOptions.LoneSurrogates;

    // Lone surrogates do not survive an attribute's stored strings, so these cases are built in code.
    public static readonly TheoryData<string, LogTextOptions, string> OptionCases = new()
    {
        { "folder \"a\\b\"", LogTextOptions.None, "folder \"a\\b\"" },
        { "folder \"a\\b\"", LogTextOptions.Quoted, "folder \\\"a\\\\b\\\"" },
        { "\"\n\\", LogTextOptions.Quoted, "\\\"\\n\\\\" },
        { "lone \ud83d here", LogTextOptions.None, "lone \ud83d here" },
        { "lone \ud83d here", LogTextOptions.LoneSurrogates, "lone \\ud83d here" },
        { "\ude00 and \ud83d", LogTextOptions.LoneSurrogates, "\\ude00 and \\ud83d" },
        { "pair \ud83d\ude00 中文", QuotedText, "pair \ud83d\ude00 中文" },
        { "reversed \ude00\ud83d", LogTextOptions.LoneSurrogates, "reversed \\ude00\\ud83d" },
        { "\ud83d\ud83d\ude00\ude00", LogTextOptions.LoneSurrogates, "\\ud83d\ud83d\ude00\\ude00" },
        { "C:\\mmkv\"\u001b\ud800", QuotedText, "C:\\\\mmkv\\\"\\u001b\\ud800" },
    };

    /// <summary>
    /// Line feed, carriage return and tab get their short forms; other control characters, and the
    /// separators U+2028 and U+2029, become a backslash, u and four lowercase hex digits. Null
    /// gives an empty text, and a plain backslash stays single.
    /// </summary>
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

    /// <summary>
    /// Names stay and values become "…". A part without an equals sign is hidden whole, so
    /// "&amp;flag" turns into "&amp;…", and an empty value gets the mark too. The value ends before
    /// a fragment, a quote, a line break or closing punctuation, and a question mark outside an
    /// address changes nothing.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.test/a.zip?X-Amz-Credential=AKIA%2F1&X-Amz-Signature=9f3e", "https://cdn.test/a.zip?X-Amz-Credential=…&X-Amz-Signature=…")]
    [InlineData("attempt 2 http://h/x?sig=abc&flag&=v&empty= failed: a\nb", "attempt 2 http://h/x?sig=…&…&=…&empty=… failed: a\\nb")]
    [InlineData("from https://h/x?token=s3cr3t: the server answered 500 for https://h/x?token=s3cr3t.", "from https://h/x?token=…: the server answered 500 for https://h/x?token=….")]
    [InlineData("'https://h/p?k=v#part' and \"http://h/?a=1\"", "'https://h/p?k=…#part' and \"http://h/?a=…\"")]
    [InlineData("https://h/a.zip and a=b?c=d", "https://h/a.zip and a=b?c=d")]
    [InlineData("no address ?key=value", "no address ?key=value")]
    [InlineData("https://h/x?sig=a\nb", "https://h/x?sig=…\\nb")]
    public void Query_values_of_addresses_are_hidden_when_asked(string text, string logged)
    {
        Assert.Equal(logged, LogText.Escape(text, LogTextOptions.QueryValues));
        Assert.Equal(LogText.Escape(text), LogText.Escape(text, LogTextOptions.None));
    }

    /// <summary>
    /// Surrogates are judged in pairs: in high, high, low, low the middle two form a character and
    /// stay, while the first and last are escaped.
    /// </summary>
    [Theory]
    [MemberData(nameof(OptionCases), DisableDiscoveryEnumeration = true)]
    public void Quoted_text_escapes_its_quotes_and_backslashes_and_lone_surrogates_only_when_asked(string text,
        LogTextOptions options, string logged)
    {
        Assert.Equal(logged, LogText.Escape(text, options));
    }
}
