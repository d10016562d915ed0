using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Bumbalo.App.Tests;

/// <summary>
/// Drives one program's window on the X display as a person would: the pointer moved and its
/// button pressed, keys pressed, through the X server's test extension (xdotool), pictures of the
/// window taken from the server (ImageMagick's import), and the window closed as a window
/// manager's close button asks it to.
/// </summary>
public sealed partial class XDriver
{
    // A key held this long is down for several frames, long enough for whatever runs while it is down.
    private static readonly TimeSpan HoldTime = TimeSpan.FromMilliseconds(100);

    private readonly string _window;

    private XDriver(string window) => _window = window;

    /// <summary>What the driver needs that is not on this machine, or null.</summary>
    public static string? Missing()
    {
        foreach (var tool in new[] { "xdotool", "import" })
            if (!OnPath(tool)) return $"{tool} is not installed (scripts/test installs it)";
        return null;
    }

    /// <summary>Waits for the process's top-level window named <paramref name="title"/>.</summary>
    public static XDriver? Find(Process process, string title, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until && !process.HasExited)
        {
            var (code, found) = Run("xdotool", "search", "--all", "--onlyvisible", "--pid", process.Id.ToString(), "--name", $"^{title}$");
            string? window = found.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (code == 0 && window != null) return new XDriver(window.Trim());
            Thread.Sleep(200);
        }
        return null;
    }

    /// <summary>Brings the window up and gives it the keyboard (there may be no window manager to do so).</summary>
    public void Focus()
    {
        Check("xdotool", "windowraise", _window);
        Check("xdotool", "windowfocus", "--sync", _window);
    }

    /// <summary>Moves the pointer to a point of the window (pixels from its upper left corner) and clicks there
    /// as quickly as a touchpad tap: down and up again before a frame may see the button down.</summary>
    public void Click(double x, double y)
    {
        Check("xdotool", "mousemove", "--window", _window, Math.Round(x).ToString(), Math.Round(y).ToString());
        Check("xdotool", "click", "1");
    }

    /// <summary>Taps a key (an X key name: Return, Escape, Tab) as quickly as the X server allows.</summary>
    public void Key(string name)
    {
        Focus();
        Check("xdotool", "key", name);
    }

    /// <summary>Types text as a keyboard would, one character after the other.</summary>
    public void Type(string text)
    {
        Focus();
        Check("xdotool", "type", "--delay", "60", text);
    }

    /// <summary>Presses a key and holds it a while; <paramref name="whileDown"/> runs as it goes down.</summary>
    public void Hold(string name, Action whileDown)
    {
        Focus();
        Check("xdotool", "keydown", name);
        whileDown();
        Thread.Sleep(HoldTime);
        Check("xdotool", "keyup", name);
    }

    /// <summary>Writes what the X server shows of the window to a PNG.</summary>
    public void Picture(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Check("import", "-window", _window, path);
    }

    /// <summary>Asks the window to close, as the close button of its frame does (WM_DELETE_WINDOW).</summary>
    public void Close()
    {
        IntPtr display = XOpenDisplay(null);
        if (display == IntPtr.Zero) throw new InvalidOperationException("the X display cannot be opened to close the window");
        try
        {
            var message = new XClientMessageEvent
            {
                Type = ClientMessage,
                Display = display,
                Window = ulong.Parse(_window),
                MessageType = XInternAtom(display, "WM_PROTOCOLS", 0),
                Format = 32,
                Data0 = (long)XInternAtom(display, "WM_DELETE_WINDOW", 0),
            };
            if (XSendEvent(display, message.Window, 0, 0, ref message) == 0) throw new InvalidOperationException("the close request was not sent");
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    private static void Check(string tool, params string[] args)
    {
        var (code, output) = Run(tool, args);
        if (code != 0) throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed ({code}): {output}");
    }

    private static (int Code, string Output) Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(15000))
        {
            process.Kill();
            return (-1, "timed out");
        }
        return (process.ExitCode, output.Result + errors.Result);
    }

    public static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(folder => folder.Length > 0 && File.Exists(Path.Combine(folder, tool)));

    private const int ClientMessage = 33;

    // Xlib's XClientMessageEvent on 64-bit Linux, padded to the size of an XEvent.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XClientMessageEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(8)] public ulong Serial;
        [FieldOffset(16)] public int SendEvent;
        [FieldOffset(24)] public IntPtr Display;
        [FieldOffset(32)] public ulong Window;
        [FieldOffset(40)] public ulong MessageType;
        [FieldOffset(48)] public int Format;
        [FieldOffset(56)] public long Data0;
        [FieldOffset(64)] public long Data1;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(IntPtr display, ulong window, int propagate, long eventMask, ref XClientMessageEvent message);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
