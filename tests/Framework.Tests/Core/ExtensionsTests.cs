using System.Collections;
using System.Globalization;
using QVGameFramework.Core;
using TestSupport;
using V3 = QVGameFrameworkV3.Core;

namespace Framework.Tests.Core;

/// <summary>Every conversion runs under a comma-decimal thread culture: the invariant one must win.</summary>
public sealed class ExtensionsTests : IDisposable
{
    private readonly TestApp app = new();
    private readonly CultureScope culture = new("de-DE");

    public void Dispose()
    {
        QVGFHelper.ShowLog = false;
        culture.Dispose();
        app.Dispose();
    }

    public static TheoryData<string, string, double> Parses => new()
    {
        { "Int", "1000", 1000 },
        { "Int", " -12 ", -12 },
        { "Int", "+7", 7 },
        { "Long", "9000000000", 9_000_000_000 },
        { "Float", "1,234.5", 1234.5 },
        { "Float", "-0.25", -0.25 },
        { "Double", "1.5e3", 1500 },
        { "Double", "12,345.125", 12345.125 },
        { "Byte", "255", 255 },
    };

    [Theory]
    [MemberData(nameof(Parses))]
    public void ParsersReadInvariantText(string kind, string text, double expected)
    {
        double parsed = kind switch
        {
            "Int" => Extensions.IntParse(text),
            "Long" => Extensions.LongParse(text),
            "Float" => Extensions.FloatParse(text),
            "Double" => Extensions.DoubleParse(text),
            _ => Extensions.ByteParse(text),
        };
        Assert.Equal(expected, parsed);
    }

    public static TheoryData<string, string, Type> ParseFailures => new()
    {
        { "Int", "1.5", typeof(FormatException) },
        { "Int", "1,000", typeof(FormatException) },
        { "Int", "(5)", typeof(FormatException) },
        { "Int", "99999999999", typeof(OverflowException) },
        { "Long", "12x", typeof(FormatException) },
        { "Float", "1,5e", typeof(FormatException) },
        { "Byte", "256", typeof(OverflowException) },
        { "Byte", "ff", typeof(FormatException) },
    };

    [Theory]
    [MemberData(nameof(ParseFailures))]
    public void ParsersFailWithFormatOrOverflowErrors(string kind, string text, Type error)
    {
        Action parse = kind switch
        {
            "Int" => () => Extensions.IntParse(text),
            "Long" => () => Extensions.LongParse(text),
            "Float" => () => Extensions.FloatParse(text),
            _ => () => Extensions.ByteParse(text),
        };
        Assert.Throws(error, parse);
    }

    [Fact]
    public void ByteParseTakesTheGivenStyle() =>
        Assert.Equal(0xAB, Extensions.ByteParse("ab", NumberStyles.HexNumber));

    public static TheoryData<string, string, bool, double> TryParses => new()
    {
        { "Int", "1,000", true, 1000 },
        { "Int", "(5)", true, -5 },
        { "Int", "5-", true, -5 },
        { "Int", " ¤3 ", true, 3 },
        { "Int", "1.0", true, 1 },
        { "Int", "1.5", false, 0 },
        { "Int", "", false, 0 },
        { "Int", "3000000000", false, 0 },
        { "v3 Int", "1,000", true, 1000 },
        { "v3 Int", "(5)", true, -5 },
        { "v3 Int", "1.5", false, 0 },
        { "Float", "1,234.5", true, 1234.5 },
        { "Float", "1,5", true, 15 },
        { "Float", "x", false, 0 },
        { "Double", "(2.25)", true, -2.25 },
        { "Double", "2.5E-1", true, 0.25 },
        { "Long", "1e3", true, 1000 },
        { "Long", "-9,000,000,000", true, -9_000_000_000 },
        { "Long", "1.25", false, 0 },
    };

    [Theory]
    [MemberData(nameof(TryParses))]
    public void TryParsersTakeAnyInvariantStyleAndNeverThrow(string kind, string text, bool ok, double expected)
    {
        double value;
        bool parsed;
        switch (kind)
        {
            case "Int": parsed = Extensions.IntTryParse(text, out var i); value = i; break;
            case "v3 Int": parsed = V3.QVExtensions.IntTryParse(text, out var v); value = v; break;
            case "Float": parsed = Extensions.FloatTryParse(text, out var f); value = f; break;
            case "Double": parsed = Extensions.DoubleTryParse(text, out var d); value = d; break;
            default: parsed = Extensions.LongTryParse(text, out var l); value = l; break;
        }

        Assert.Equal(ok, parsed);
        Assert.Equal(expected, value);
    }

    [Theory]
    [InlineData("ff", NumberStyles.HexNumber, true, 255)]
    [InlineData("12", NumberStyles.Integer, true, 12)]
    [InlineData("-1", NumberStyles.Integer, false, 0)]
    [InlineData("1,0", NumberStyles.Integer, false, 0)]
    public void ByteTryParseTakesTheGivenStyle(string text, NumberStyles style, bool ok, byte expected)
    {
        Assert.Equal(ok, Extensions.ByteTryParse(text, style, out var value));
        Assert.Equal(expected, value);
    }

    [Fact]
    public void GeneralConversionsAreInvariant()
    {
        Assert.Equal("1.5", Extensions.ConvertToString(1.5));
        Assert.Equal("", Extensions.ConvertToString(null));
        Assert.Equal(2.5f, Extensions.ConvertToSingle("2.5"));
        Assert.Equal(0f, Extensions.ConvertToSingle(null));
        Assert.True(Extensions.ConvertToBoolean("TRUE"));
        Assert.False(Extensions.ConvertToBoolean("false"));
        Assert.True(Extensions.ConvertToBoolean(2));
        Assert.False(Extensions.ConvertToBoolean(0));
        Assert.False(Extensions.ConvertToBoolean(null));
        Assert.Equal(2, Extensions.ConvertToInt32(2.5));
        Assert.Equal(4, Extensions.ConvertToInt32(3.5));
        Assert.Equal(42, Extensions.ConvertToInt32("42"));
        Assert.Equal(0, Extensions.ConvertToInt32(null));
        Assert.Throws<FormatException>(() => Extensions.ConvertToSingle("2,5x"));
    }

    [Fact]
    public void DatesAreFormattedAndParsedInvariantly()
    {
        // In de-DE "/" would turn into "." and 07/01 would be the 7th of January.
        var today = DateTime.Now.ToString("yyyy/MM/dd", CultureInfo.InvariantCulture);
        Assert.Equal(today, Extensions.DateTimeNowToString("yyyy/MM/dd"));
        Assert.Equal(today, V3.QVExtensions.DateTimeNowToString("yyyy/MM/dd"));
        Assert.Equal(new DateTime(2025, 7, 1, 9, 5, 3), Extensions.DateTimeParse("07/01/2025 09:05:03"));
        Assert.Equal(new DateTime(2025, 7, 1), Extensions.DateTimeParse("Tuesday, 01 July 2025"));
    }

    [Theory]
    [InlineData("a,,b;c", new[] { ",", ";" }, new[] { "a", "b", "c" })]
    [InlineData("x<>y<><>z", new[] { "<>" }, new[] { "x", "y", "z" })]
    [InlineData(",,", new[] { "," }, new string[0])]
    [InlineData("whole", new[] { "|" }, new[] { "whole" })]
    public void SplitLeavesOutEmptyEntries(string src, string[] separator, string[] expected)
    {
        Assert.Equal(expected, Extensions.StringSplitRemoveEmptyEntries(src, separator));
        Assert.Equal(expected, V3.QVExtensions.StringSplitRemoveEmptyEntries(src, separator));
    }

    [Fact]
    public void XorWorksInPlaceWithARepeatingKey()
    {
        var data = new byte[] { 0, 0, 0 };
        var key = new byte[] { 1, 2 };

        Assert.Same(data, Extensions.Encrypt(data, key));
        Assert.Equal(new byte[] { 1, 2, 1 }, data);
        Assert.Same(data, Extensions.Decrypt(data, key));
        Assert.Equal(new byte[] { 0, 0, 0 }, data);

        Assert.Empty(Extensions.Encrypt(Array.Empty<byte>(), Array.Empty<byte>()));
        Assert.Throws<IndexOutOfRangeException>(() => Extensions.Encrypt(new byte[] { 5 }, Array.Empty<byte>()));
    }

    [Theory]
    [InlineData("0101", '5')]
    [InlineData("1x00", 'c')]
    [InlineData("1111", 'f')]
    [InlineData("0000", '0')]
    [InlineData("111", '\0')]
    [InlineData("10101", '\0')]
    public void FourFlagsMakeOneHexDigit(string bitStr, char expected) =>
        Assert.Equal(expected, Extensions.BitStrToHexChar(bitStr));

    [Fact]
    public void BitsAndHexTextRoundTrip()
    {
        var bits = new BitArray(new[] { true, false, true, false, true, true, true, true });
        Assert.Equal("af", Extensions.BitArrayToHexStr(bits));
        Assert.Equal(bits.Cast<bool>(), Extensions.HexStrToBitArray("af")!.Cast<bool>());
        Assert.Equal(bits.Cast<bool>(), Extensions.HexStrToBitArray("AF")!.Cast<bool>());
        Assert.Equal("0123456789abcdef", Extensions.BitArrayToHexStr(Extensions.HexStrToBitArray("0123456789ABCDEF")!));
        Assert.Null(Extensions.HexStrToBitArray(null));
        Assert.Equal("", Extensions.BitArrayToHexStr(new BitArray(0)));

        Assert.Throws<FormatException>(() => Extensions.HexStrToBitArray("ag"));
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => Extensions.BitArrayToHexStr(new BitArray(6)));
        Assert.Contains("multiple of 4", error.Message);
    }

    [Theory]
    [InlineData(@"x\\y", @"x\y")]
    [InlineData(@"\q", "")]
    [InlineData(@"a\#b", "a,b")]
    [InlineData(@"\u0110", "6")]
    [InlineData(@"\u1x00!", "c!")]
    [InlineData(@"\""\'\/", "\"'/")]
    [InlineData(@"\b\f\n\r\t", "\b\f\n\r\t")]
    [InlineData(@"end\", "end")]
    [InlineData("plain", "plain")]
    [InlineData("", "")]
    public void ParseStringDecodesBackslashEscapes(string jsonString, string expected) =>
        Assert.Equal(expected, Extensions.ParseString(jsonString));

    [Theory]
    [InlineData(@"\u")]
    [InlineData(@"\u011")]
    public void ParseStringFailsOnAShortUnicodeEscape(string jsonString) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Extensions.ParseString(jsonString));

    [Fact]
    public void DelectDirEmptiesTheDirectoryAndKeepsIt()
    {
        var dir = MakeTree("delect");
        Extensions.DelectDir(dir);

        Assert.True(Directory.Exists(dir));
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir));

        Extensions.DelectDir(Path.Combine(app.Root, "missing"));
        Assert.False(Directory.Exists(Path.Combine(app.Root, "missing")));
    }

    [Fact]
    public void DeleteDirectoryRemovesTheWholeTree()
    {
        var dir = MakeTree("delete");
        Extensions.DeleteDirectory(dir);
        Assert.False(Directory.Exists(dir));

        Extensions.DeleteDirectory(dir);
        Assert.True(Directory.Exists(app.Root));
    }

    private string MakeTree(string name)
    {
        var dir = Path.Combine(app.Root, name);
        Directory.CreateDirectory(Path.Combine(dir, "sub", "deeper"));
        File.WriteAllText(Path.Combine(dir, "a.txt"), "a");
        File.WriteAllText(Path.Combine(dir, "sub", "b.txt"), "b");
        File.WriteAllText(Path.Combine(dir, "sub", "deeper", "c.txt"), "c");
        return dir;
    }
}
