using System.Reflection;
using System.Reflection.Emit;

namespace Tools.Tests.Publisher;

/// <summary>Small real assemblies written at test time, told apart by a type named after a stamp.</summary>
internal static class BuiltAssembly
{
    public static byte[] Build(string assemblyName, string stamp)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(assemblyName), typeof(object).Assembly);
        var module = builder.DefineDynamicModule(assemblyName);
        module.DefineType("Build_" + stamp, TypeAttributes.Public | TypeAttributes.Class).CreateType();
        using var image = new MemoryStream();
        builder.Save(image);
        return image.ToArray();
    }

    public static string Write(string folder, string fileName, string assemblyName, string stamp)
    {
        var path = Path.Join(folder, fileName);
        File.WriteAllBytes(path, Build(assemblyName, stamp));
        return path;
    }
}
