using Device.StandIns;
using Engine.Native;

namespace SdkBridge.Tests;

/// <summary>What every operation of a static bridge shares: one call of its Java method, and its failures.</summary>
internal static class StaticBridgeCalls
{
    /// <summary>The operation makes one static call as given, and a Java error of that call reaches its caller.</summary>
    public static void AssertOneCall(NativeStandIn standIn, string label, Action operation, string javaMethod, string signature,
        object?[] arguments)
    {
        operation();

        var made = Assert.Single(standIn.Calls);
        Assert.True(made.IsStatic, label);
        Assert.Equal(javaMethod, made.Method);
        Assert.Equal(signature, made.Signature);
        Assert.Equal(arguments, made.Arguments);

        standIn.ScriptFailure(javaMethod, "service not ready");
        Assert.Equal("java.lang.RuntimeException", Assert.Throws<JavaException>(operation).ExceptionClass);
    }

    /// <summary>Off Android every operation fails naming the bridge's Java class, and none reaches the stand-in.</summary>
    public static void AssertEachFailsOffAndroid(NativeStandIn standIn, IEnumerable<object[]> rows, string bridgeName)
    {
        foreach (var operation in rows.Select(row => (Action)row[1]))
        {
            var error = Assert.Throws<PlatformNotSupportedException>(operation);
            Assert.Contains($"{bridgeName} calls the Java class {standIn.ClassName}", error.Message);
        }

        Assert.Empty(standIn.Calls);
    }
}
