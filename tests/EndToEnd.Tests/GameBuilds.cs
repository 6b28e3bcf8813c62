using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text;

namespace EndToEnd.Tests;

/// <summary>
/// Other builds of the packaged sample game, told apart by their build stamp: the packaged GameMain.dll
/// with its stamp text replaced by another of the same length, so that no compiler runs in the tests.
/// </summary>
internal static class GameBuilds
{
    public static string StampOf(byte[] assembly)
    {
        using var pe = new PEReader(new MemoryStream(assembly));
        var reader = pe.GetMetadataReader();
        foreach (var handle in reader.GetAssemblyDefinition().GetCustomAttributes())
        {
            var attribute = reader.GetCustomAttribute(handle);
            var value = attribute.DecodeValue(new StringOnlyDecoder());
            if (value.FixedArguments.Length == 2 && value.FixedArguments[0].Value as string == "GameBuildStamp")
            {
                return (string)value.FixedArguments[1].Value!;
            }
        }

        throw new InvalidOperationException("The packaged GameMain has no GameBuildStamp.");
    }

    /// <summary>A copy of <paramref name="assembly"/> whose stamp starts with <paramref name="tag"/> (padded to the old stamp's length).</summary>
    public static (byte[] Assembly, string Stamp) Restamped(byte[] assembly, string tag)
    {
        var old = StampOf(assembly);
        var stamp = (tag + new string('-', old.Length))[..old.Length];
        var from = Encoding.UTF8.GetBytes(old);
        var at = assembly.AsSpan().IndexOf(from);
        if (at < 0 || assembly.AsSpan(at + 1).IndexOf(from) >= 0)
        {
            throw new InvalidOperationException("The stamp text is not found exactly once in the packaged GameMain.");
        }

        var copy = (byte[])assembly.Clone();
        Encoding.UTF8.GetBytes(stamp).CopyTo(copy, at);
        if (StampOf(copy) != stamp)
        {
            throw new InvalidOperationException("The restamped GameMain does not read back its new stamp.");
        }

        return (copy, stamp);
    }

    // Attribute arguments here are texts only.
    private sealed class StringOnlyDecoder : ICustomAttributeTypeProvider<Type>
    {
        public Type GetPrimitiveType(PrimitiveTypeCode typeCode) => typeCode == PrimitiveTypeCode.String ? typeof(string) : typeof(object);

        public Type GetSystemType() => typeof(Type);

        public Type GetSZArrayType(Type elementType) => elementType.MakeArrayType();

        public Type GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => typeof(object);

        public Type GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => typeof(object);

        public Type GetTypeFromSerializedName(string name) => typeof(object);

        public PrimitiveTypeCode GetUnderlyingEnumType(Type type) => PrimitiveTypeCode.Int32;

        public bool IsSystemType(Type type) => type == typeof(Type);
    }
}
