using System.Reflection;
using System.Reflection.Emit;
using Engine.Logging;

namespace Launcher.Tests.Boot;

/// <summary>
/// Game assemblies made at test time: "GameMain" with GameMainLauncher.Launcher, whose call logs
/// "game entry ran: " and the build stamp, so a test sees which copy was started.
/// </summary>
internal static class GameAssemblyBuilder
{
    public const string EntryLogPrefix = "game entry ran: ";

    public static byte[] Build(string stamp, string typeName = "GameMainLauncher", string methodName = "Launcher")
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName("GameMain"), typeof(object).Assembly);
        var module = builder.DefineDynamicModule("GameMain");
        var type = module.DefineType(typeName,
            TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed | TypeAttributes.Class);
        var entry = type.DefineMethod(methodName, MethodAttributes.Public | MethodAttributes.Static,
            typeof(void), Type.EmptyTypes);
        var il = entry.GetILGenerator();
        il.Emit(OpCodes.Ldstr, EntryLogPrefix + stamp);
        il.Emit(OpCodes.Call, typeof(Log).GetMethod(nameof(Log.Info), new[] { typeof(string) })!);
        il.Emit(OpCodes.Ret);
        type.CreateType();
        using var image = new MemoryStream();
        builder.Save(image);
        return image.ToArray();
    }
}
