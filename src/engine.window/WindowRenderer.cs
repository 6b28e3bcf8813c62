using System.Numerics;
using Engine.Assets;
using Engine.Files;
using Engine.Rendering;
using Engine.UI;
using Engine.Window.Layout;
using Engine.Window.Text;
using Engine.Window.Textures;
using EngineColor = Engine.UI.Color;
using RaylibColor = Raylib_cs.Color;
using RaylibTexture = Raylib_cs.Texture2D;
using Raylib_cs;

namespace Engine.Window;

/// <summary>
/// Draws the scene's UI into the open Raylib window at the end of each frame: each canvas is laid out
/// on its reference size and letterboxed into the window; the lowest canvas's clear colour fills its
/// area, later canvases draw over it. Main thread only, while the window is open.
/// </summary>
public sealed class WindowRenderer : IRenderer, IDisposable
{
    private readonly TextureCache<RaylibTexture> textures = new(new RaylibTextureUploader());
    private readonly FontCache fonts;
    private string? screenshotPath;

    public WindowRenderer(string? fontPath = null) => fonts = new FontCache(fontPath ?? BundledFont.FilePath);

    /// <summary>Frames drawn so far.</summary>
    public long FramesRendered { get; private set; }

    /// <summary>The file the last screenshot went to, once written.</summary>
    public string? LastScreenshot { get; private set; }

    /// <summary>Why the last requested screenshot could not be written, or null.</summary>
    public string? ScreenshotError { get; private set; }

    public bool ScreenshotPending => screenshotPath != null;

    /// <summary>The next frame drawn is also written to <paramref name="path"/> as a PNG.</summary>
    public void RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        screenshotPath = Path.GetFullPath(path);
        ScreenshotError = null;
        LastScreenshot = null;
    }

    public void Render()
    {
        textures.ReleaseUnloaded();
        Raylib.BeginDrawing();
        try
        {
            Raylib.ClearBackground(RaylibColor.Black);
            DrawCanvases(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (screenshotPath != null)
            {
                var path = screenshotPath;
                screenshotPath = null;
                WriteScreenshot(path);
            }
        }
        finally
        {
            Raylib.EndDrawing();
            FramesRendered++;
        }
    }

    public void Dispose()
    {
        textures.Dispose();
        fonts.Dispose();
    }

    private void DrawCanvases(int width, int height)
    {
        var first = true;
        foreach (var drawing in UIDrawList.Collect())
        {
            var transform = CanvasTransform.Fit(drawing.Canvas.ReferenceSize, width, height);
            if (first)
            {
                var size = drawing.Canvas.ReferenceSize;
                FillRect(transform.Apply(new Rect(0, 0, size.X, size.Y)), drawing.Canvas.ClearColor);
                first = false;
            }

            foreach (var item in drawing.Items)
            {
                switch (item.Element)
                {
                    case UIImage image:
                        DrawImage(image, item.Rect, transform);
                        break;
                    case UIText text:
                        DrawText(text, item.Rect, transform);
                        break;
                }
            }
        }
    }

    private void DrawImage(UIImage image, Rect rect, CanvasTransform transform)
    {
        if (image.Color.A <= 0)
        {
            return;
        }

        var sprite = image.Sprite;
        if (!Asset.IsAlive(sprite) || !textures.TryGet(sprite!.Texture, out var texture))
        {
            // No picture: the element is a plain rectangle of its colour.
            FillRect(transform.Apply(rect), image.Color);
            return;
        }

        var tint = ToRaylib(image.Color);
        if (image.Mode == ImageMode.Sliced && !sprite.Border.IsNone)
        {
            foreach (var piece in NineSlice.Slice(sprite.Rect, sprite.Border, rect))
            {
                DrawTexturePart(texture, piece.Source, transform.Apply(piece.Destination), tint);
            }
        }
        else
        {
            DrawTexturePart(texture, sprite.Rect, transform.Apply(rect), tint);
        }
    }

    private void DrawText(UIText text, Rect rect, CanvasTransform transform)
    {
        if (string.IsNullOrEmpty(text.Text) || text.Color.A <= 0 || text.FontSize <= 0)
        {
            return;
        }

        var pixelSize = Math.Max(1, (int)MathF.Round(text.FontSize * transform.Scale));
        var font = fonts.Get(pixelSize);
        var measured = Raylib.MeasureTextEx(font, text.Text, pixelSize, 0);
        var origin = TextPlacement.Origin(transform.Apply(rect), measured, text.Alignment);
        // Whole pixels keep glyphs rasterised at their own size crisp.
        var position = new Vector2(MathF.Round(origin.X), MathF.Round(origin.Y));
        Raylib.DrawTextEx(font, text.Text, position, pixelSize, 0, ToRaylib(text.Color));
    }

    private static void DrawTexturePart(RaylibTexture texture, Rect source, Rect destination, RaylibColor tint) =>
        Raylib.DrawTexturePro(texture, ToRaylib(source), ToRaylib(destination), Vector2.Zero, 0, tint);

    private static void FillRect(Rect rect, EngineColor color)
    {
        if (color.A > 0 && rect.Width > 0 && rect.Height > 0)
        {
            Raylib.DrawRectangleRec(ToRaylib(rect), ToRaylib(color));
        }
    }

    private void WriteScreenshot(string path)
    {
        try
        {
            var directory = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(directory))
            {
                Directory.CreateDirectory(directory);
            }

            // The temporary file's name is this process's own, so two runs writing one target never share it.
            ReplacingFile.WriteAllBytes(path, CaptureScreenPng(), $".{Environment.ProcessId}.tmp");
            LastScreenshot = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            ScreenshotError = $"Could not write the screenshot {path}: {e.Message}";
        }
    }

    private static unsafe byte[] CaptureScreenPng()
    {
        // Drawing is batched: flush it so the pixels read back are this frame's.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var fileType = ".png\0"u8;
            int size;
            byte* data;
            fixed (byte* type = fileType)
            {
                data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            }

            if (data == null || size <= 0)
            {
                throw new InvalidOperationException("the window's pixels could not be encoded as PNG");
            }

            try
            {
                return new ReadOnlySpan<byte>(data, size).ToArray();
            }
            finally
            {
                Raylib.MemFree(data);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static RaylibColor ToRaylib(EngineColor color) => new(color.R8, color.G8, color.B8, color.A8);

    private static Rectangle ToRaylib(Rect rect) => new(rect.X, rect.Y, rect.Width, rect.Height);
}
