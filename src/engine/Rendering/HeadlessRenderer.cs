namespace Engine.Rendering;

/// <summary>Draws nothing; counts frames so that tests can see drawing happened last.</summary>
public sealed class HeadlessRenderer : IRenderer
{
    public long FramesRendered { get; private set; }

    public void Render() => FramesRendered++;
}
