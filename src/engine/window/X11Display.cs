using System.Runtime.InteropServices;

namespace Bumbalo.Engine.Window;

/// <summary>
/// Asks the X server whether it answers before the window library is started: that library
/// crashes the process when its own display connection fails instead of reporting it.
/// The connection that answered stays open: a bare server (Xvfb) resets itself when its last
/// client leaves and refuses connections meanwhile, which the window library would meet next.
/// </summary>
public static class X11Display
{
    private static readonly object Sync = new();
    private static string? _probedDisplay;
    private static bool _probedResult;
    private static readonly List<IntPtr> Held = new();

    /// <summary>True when DISPLAY names an X server that accepts a connection (asked once per value).</summary>
    public static bool CanOpen()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return false;
        lock (Sync)
        {
            if (_probedDisplay != display)
            {
                _probedResult = CanOpen(display);
                _probedDisplay = display;
            }
            return _probedResult;
        }
    }

    /// <summary>True when the X server of this display name (":99", "host:0") accepts a connection.</summary>
    public static bool CanOpen(string display)
    {
        // Stays loaded: the window library loads the same one right after.
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr library)) return false;
        // The window library turns on Xlib's thread support, which must precede every other Xlib call.
        if (NativeLibrary.TryGetExport(library, "XInitThreads", out IntPtr initThreads)) InitThreads(initThreads);
        return NativeLibrary.TryGetExport(library, "XOpenDisplay", out IntPtr open) && Connect(open, display);
    }

    private static unsafe void InitThreads(IntPtr initThreads) => ((delegate* unmanaged<int>)initThreads)();

    private static unsafe bool Connect(IntPtr open, string display)
    {
        var openDisplay = (delegate* unmanaged<IntPtr, IntPtr>)open;
        IntPtr name = Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            IntPtr connection = openDisplay(name);
            if (connection == IntPtr.Zero) return false;
            lock (Sync) Held.Add(connection);
            return true;
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
    }
}
