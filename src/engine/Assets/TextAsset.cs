using System.Text;

namespace Engine.Assets;

/// <summary>Raw bytes with a name; <see cref="Text"/> reads them as UTF-8.</summary>
public sealed class TextAsset : Asset
{
    public TextAsset(string name, byte[] bytes) : base(name) => Bytes = bytes;

    public byte[] Bytes { get; }

    public string Text => Encoding.UTF8.GetString(Bytes);
}
