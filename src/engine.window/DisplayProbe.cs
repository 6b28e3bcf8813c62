using System.Runtime.InteropServices;

namespace Engine.Window;

/// <summary>
/// Tells whether a window can be opened before asking the window library, which does not survive a
/// display it cannot reach. On Linux the library draws through X11 (also under XWayland), so the
/// probe opens and closes a connection to the X display.
/// </summary>
public static partial class DisplayProbe
{
    /// <summary>Null when a window can be opened here, otherwise why not.</summary>
    public static string? WhyNoDisplay()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display) && string.IsNullOrEmpty(wayland))
        {
            return "No display: neither DISPLAY nor WAYLAND_DISPLAY is set.";
        }

        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        if (string.IsNullOrEmpty(display))
        {
            return $"The window needs an X display (XWayland on Wayland), but only WAYLAND_DISPLAY={wayland} is set.";
        }

        try
        {
            var connection = XOpenDisplay(display);
            if (connection == IntPtr.Zero)
            {
                return $"The X display {display} cannot be reached.";
            }

            _ = XCloseDisplay(connection);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"The X11 client library (libX11.so.6) is not installed: {e.Message}";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
