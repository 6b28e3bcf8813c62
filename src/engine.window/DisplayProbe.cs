using System.Runtime.InteropServices;

namespace Engine.Window;

/// <summary>
/// Tells whether a window can be opened before asking the window library, which does not survive a
/// display it cannot reach. On Linux the library draws through X11 (also under XWayland), so the
/// probe opens a connection to the X display. It keeps that connection until the window has its own:
/// an X server that resets when its last client leaves (Xvfb does by default) would otherwise reset
/// just as the window connects, and the window library would fail.
/// </summary>
public static partial class DisplayProbe
{
    /// <summary>
    /// Null in <paramref name="whyNot"/> when a window can be opened here, otherwise why not. Dispose the
    /// result once the window is open (or has failed to open).
    /// </summary>
    public static IDisposable Hold(out string? whyNot)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        whyNot = null;
        if (string.IsNullOrEmpty(display) && string.IsNullOrEmpty(wayland))
        {
            whyNot = "No display: neither DISPLAY nor WAYLAND_DISPLAY is set.";
            return Connection.None;
        }

        if (!OperatingSystem.IsLinux())
        {
            return Connection.None;
        }

        if (string.IsNullOrEmpty(display))
        {
            whyNot = $"The window needs an X display (XWayland on Wayland), but only WAYLAND_DISPLAY={wayland} is set.";
            return Connection.None;
        }

        try
        {
            var connection = XOpenDisplay(display);
            if (connection == IntPtr.Zero)
            {
                whyNot = $"The X display {display} cannot be reached.";
                return Connection.None;
            }

            return new Connection(connection);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            whyNot = $"The X11 client library (libX11.so.6) is not installed: {e.Message}";
            return Connection.None;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    private sealed class Connection(IntPtr display) : IDisposable
    {
        public static readonly Connection None = new(IntPtr.Zero);

        private IntPtr display = display;

        public void Dispose()
        {
            if (display != IntPtr.Zero)
            {
                _ = XCloseDisplay(display);
                display = IntPtr.Zero;
            }
        }
    }
}
