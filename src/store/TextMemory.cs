using System.Buffers;
using System.Runtime.InteropServices;

namespace KeyValueStore;

/// <summary>A text's UTF-16 code units as bytes, so a long text is written to a file from its string, without a copy.</summary>
internal sealed unsafe class TextMemory : MemoryManager<byte>
{
    public string Text { get; set; } = "";

    public override Span<byte> GetSpan() =>
        MemoryMarshal.AsBytes(MemoryMarshal.CreateSpan(ref MemoryMarshal.GetReference(Text.AsSpan()), Text.Length));

    public override MemoryHandle Pin(int elementIndex = 0)
    {
        var handle = GCHandle.Alloc(Text, GCHandleType.Pinned);
        return new MemoryHandle((byte*)handle.AddrOfPinnedObject() + elementIndex, handle);
    }

    public override void Unpin()
    {
    }

    protected override void Dispose(bool disposing)
    {
    }
}
