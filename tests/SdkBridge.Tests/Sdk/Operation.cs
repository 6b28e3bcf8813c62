using Device.Sdk;
using Engine.Native;

namespace SdkBridge.Tests.Sdk;

/// <summary>
/// One row of the bridge's hand-written surface: an operation's declaration, the Java method it calls
/// ("code(kinds) result", kinds as the device's manifest writes them), and what it gives without a call.
/// </summary>
public sealed class Operation
{
    /// <summary>The version query a gated operation makes before its own call.</summary>
    public const string VersionQuery = "getSDKVersion() text";

    public Operation(string declaration, string? java)
    {
        Declaration = declaration;
        Java = java == null ? null : Parse(java);
    }

    /// <summary>Result, name and argument types, such as "void initBanner(string[], int, int, int)".</summary>
    public string Declaration { get; }

    /// <summary>The Java method's code and signature, or null for an operation that calls none.</summary>
    public (string Code, string Signature)? Java { get; }

    public bool CallsTools { get; private set; }

    /// <summary>The SDK version below which the operation makes no call and gives <see cref="Default"/>.</summary>
    public string? Minimum { get; private set; }

    public bool HasDefault { get; private set; }

    /// <summary>The fixed value of an operation without a call, or the fallback of a gated one.</summary>
    public object? Default { get; private set; }

    /// <summary>What the operation reaches on the device: "class code signature", the version query first when gated.</summary>
    public IEnumerable<string> Reaches(string sdkClass, string toolsClass)
    {
        if (Minimum != null)
        {
            yield return Reach(sdkClass, Parse(VersionQuery));
        }

        if (Java is { } java)
        {
            yield return Reach(CallsTools ? toolsClass : sdkClass, java);
        }
    }

    public static string Reach(string className, (string Code, string Signature) method) =>
        $"{className} {method.Code}{method.Signature}";

    public Operation Returns(object? value)
    {
        HasDefault = true;
        Default = value;
        return this;
    }

    public Operation Gated(string minimum, object? fallback = null)
    {
        Minimum = minimum;
        return fallback == null ? this : Returns(fallback);
    }

    public Operation OnTools()
    {
        CallsTools = true;
        return this;
    }

    public override string ToString() => Declaration;

    /// <summary>"code(kinds) result" as a code and a Java signature.</summary>
    public static (string Code, string Signature) Parse(string java)
    {
        var open = java.IndexOf('(');
        var close = java.IndexOf(')');
        var arguments = java[(open + 1)..close].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(QVSDKManifest.Kind);
        return (java[..open], JavaSignature.Of(arguments, QVSDKManifest.Kind(java[(close + 1)..].Trim())));
    }
}
