using System.Collections.Immutable;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;
using Engine.HotUpdate;
using Engine.Scene;
using TestSupport;

namespace Engine.Tests.HotUpdate;

public sealed class HotUpdateRuntimeTests : IDisposable
{
    private static readonly string FixturePath =
        Path.Combine(AppContext.BaseDirectory, "Fixtures", "HotUpdateFixture.dll.bytes");

    private static readonly string FrameworkFolder = Path.GetDirectoryName(typeof(object).Assembly.Location)!;

    private readonly TestApp app = new();

    public void Dispose() => app.Dispose();

    private static byte[] FrameworkImage(string fileName) => File.ReadAllBytes(Path.Combine(FrameworkFolder, fileName));

    private static bool LoadedInDefaultContext(string name) =>
        AssemblyLoadContext.Default.Assemblies.Any(a => a.GetName().Name == name);

    [Fact]
    public void Metadata_of_a_framework_assembly_is_accepted_once_and_loads_nothing()
    {
        Assert.False(LoadedInDefaultContext("System.Net.Mail"));

        Assert.Equal(MetadataLoadResult.Ok,
            HotUpdateRuntime.LoadMetadataForAotAssembly(FrameworkImage("System.Net.Mail.dll"), MetadataImageMode.SuperSet));
        Assert.Equal(MetadataLoadResult.Ok,
            HotUpdateRuntime.LoadMetadataForAotAssembly(FrameworkImage("System.Private.CoreLib.dll"), MetadataImageMode.SuperSet));
        Assert.Equal(MetadataLoadResult.AlreadyLoaded,
            HotUpdateRuntime.LoadMetadataForAotAssembly(FrameworkImage("System.Net.Mail.dll"), MetadataImageMode.SuperSet));

        Assert.False(LoadedInDefaultContext("System.Net.Mail"));
    }

    private static byte[]? BadImage(string kind)
    {
        var coreLib = FrameworkImage("System.Private.CoreLib.dll");
        var random = new byte[4096];
        new Random(7).NextBytes(random);
        switch (kind)
        {
            case "null":
                return null;
            case "empty":
                return Array.Empty<byte>();
            case "random bytes":
                return random;
            case "a DOS header and nothing behind it":
                random[0] = (byte)'M';
                random[1] = (byte)'Z';
                return random;
            case "a framework assembly cut after its headers":
                return coreLib[..8192];
            case "a framework assembly cut in its metadata":
                return coreLib[..(coreLib.Length / 2)];
            case "a framework assembly whose table stream is too short for its tables":
                return WithTableStreamSize(coreLib, 64);
            default:
                return "<html>404</html>"u8.ToArray();
        }
    }

    /// <summary>The image with the size in the "#~" stream header replaced; the tables' rows stay where they are.</summary>
    private static byte[] WithTableStreamSize(byte[] image, int size)
    {
        var copy = (byte[])image.Clone();
        int root;
        using (var pe = new PEReader(ImmutableArray.Create(image)))
        {
            root = pe.PEHeaders.MetadataStartOffset;
        }

        // Metadata root: signature, versions, reserved, version length and text, flags, stream count, headers.
        var at = root + 16 + BitConverter.ToInt32(copy, root + 12) + 2;
        var streams = BitConverter.ToUInt16(copy, at);
        at += 2;
        for (var i = 0; i < streams; i++)
        {
            var nameStart = at + 8;
            var nameEnd = Array.IndexOf(copy, (byte)0, nameStart);
            if (System.Text.Encoding.ASCII.GetString(copy, nameStart, nameEnd - nameStart) == "#~")
            {
                BitConverter.GetBytes(size).CopyTo(copy, at + 4);
                return copy;
            }

            at = nameStart + ((nameEnd - nameStart + 4) & ~3);
        }

        throw new InvalidOperationException("The image has no table stream.");
    }

    [Theory]
    [InlineData("null")]
    [InlineData("empty")]
    [InlineData("random bytes")]
    [InlineData("a DOS header and nothing behind it")]
    [InlineData("a framework assembly cut after its headers")]
    [InlineData("a framework assembly cut in its metadata")]
    [InlineData("a framework assembly whose table stream is too short for its tables")]
    [InlineData("a text page")]
    public void Metadata_that_is_no_readable_image_is_answered_with_bad_image(string kind)
    {
        Assert.Equal(MetadataLoadResult.BadImage,
            HotUpdateRuntime.LoadMetadataForAotAssembly(BadImage(kind), MetadataImageMode.SuperSet));
    }

    [Fact]
    public void A_game_assembly_loaded_from_bytes_runs_its_entry_against_the_shells_own_types()
    {
        Assert.False(LoadedInDefaultContext("HotUpdateFixture"));

        var assembly = HotUpdateRuntime.LoadAssembly(File.ReadAllBytes(FixturePath));
        var entryType = HotUpdateRuntime.FindType(assembly, "GameMainLauncher");
        var entry = HotUpdateRuntime.FindStaticMethod(entryType!, "Launcher");
        HotUpdateRuntime.Invoke(entry!);

        // The entry ran inside the call, logged through the test's own log and built a scene object.
        Assert.Contains("fixture game entry ran", app.Logs.Messages);
        Assert.NotSame(AssemblyLoadContext.Default, AssemblyLoadContext.GetLoadContext(assembly));
        Assert.False(LoadedInDefaultContext("HotUpdateFixture"));

        var behaviour = SceneObject.Find("FixtureGame")!.Components.Single();
        Assert.IsAssignableFrom<Component>(behaviour);
        Assert.Same(typeof(Component), behaviour.GetType().BaseType);

        app.RunFrames(2);
        Assert.Contains("fixture update 2", app.Logs.Messages);
    }

    [Theory]
    [InlineData("Missing", null)]
    [InlineData("HotUpdateFixture.GameMainLauncher", null)]
    [InlineData("GameMainLauncher", "Missing")]
    [InlineData("GameMainLauncher", "WithParameter")]
    [InlineData("GameMainLauncher", "OnInstance")]
    [InlineData("GameMainLauncher", "Hidden")]
    [InlineData("GameMainLauncher", "launcher")]
    public void Lookups_find_only_a_type_by_its_full_name_and_a_public_static_parameterless_method(string typeName, string? methodName)
    {
        var assembly = HotUpdateRuntime.LoadAssembly(File.ReadAllBytes(FixturePath));
        var type = HotUpdateRuntime.FindType(assembly, typeName);
        if (methodName == null)
        {
            Assert.Null(type);
        }
        else
        {
            Assert.NotNull(type);
            Assert.Null(HotUpdateRuntime.FindStaticMethod(type, methodName));
        }
    }

    [Fact]
    public void An_exception_inside_the_entry_surfaces_unwrapped()
    {
        var assembly = HotUpdateRuntime.LoadAssembly(File.ReadAllBytes(FixturePath));
        var failing = HotUpdateRuntime.FindStaticMethod(HotUpdateRuntime.FindType(assembly, "GameMainLauncher")!, "Failing")!;

        var error = Assert.Throws<InvalidOperationException>(() => HotUpdateRuntime.Invoke(failing));
        Assert.Equal("fixture entry failed", error.Message);

        var withParameter = typeof(Math).GetMethod(nameof(Math.Abs), new[] { typeof(int) })!;
        Assert.Throws<ArgumentException>(() => HotUpdateRuntime.Invoke(withParameter));
    }

    [Theory]
    [InlineData("random")]
    [InlineData("empty")]
    [InlineData("truncated")]
    public void Bad_assembly_bytes_raise_to_the_caller(string kind)
    {
        var fixture = File.ReadAllBytes(FixturePath);
        var bytes = kind switch
        {
            "random" => Enumerable.Range(0, 2048).Select(i => (byte)(i * 37)).ToArray(),
            "empty" => Array.Empty<byte>(),
            _ => fixture[..(fixture.Length / 3)],
        };

        Assert.Throws<BadImageFormatException>(() => HotUpdateRuntime.LoadAssembly(bytes));
    }

    [Fact]
    public void The_same_image_again_gives_the_same_assembly_and_another_image_of_that_name_raises()
    {
        var bytes = File.ReadAllBytes(FixturePath);
        var first = HotUpdateRuntime.LoadAssembly(bytes);

        Assert.Same(first, HotUpdateRuntime.LoadAssembly(bytes.ToArray()));
        Assert.Throws<FileLoadException>(() => HotUpdateRuntime.LoadAssembly(WithOtherModuleVersion(bytes)));

        // A fresh start takes the other image in a new load context.
        HotUpdateRuntime.Reset();
        var second = HotUpdateRuntime.LoadAssembly(WithOtherModuleVersion(bytes));
        Assert.NotSame(first, second);
        Assert.NotEqual(first.ManifestModule.ModuleVersionId, second.ManifestModule.ModuleVersionId);
    }

    // The same assembly as another build of it: only the module version id differs.
    private static byte[] WithOtherModuleVersion(byte[] image)
    {
        var copy = image.ToArray();
        using var reader = new PEReader(ImmutableArray.Create(image));
        var metadata = reader.GetMetadataReader();
        var mvidIndex = MetadataTokens.GetHeapOffset(metadata.GetModuleDefinition().Mvid);
        var offset = reader.PEHeaders.MetadataStartOffset + metadata.GetHeapMetadataOffset(HeapIndex.Guid) + (mvidIndex - 1) * 16;
        copy[offset] ^= 0xFF;
        return copy;
    }
}
