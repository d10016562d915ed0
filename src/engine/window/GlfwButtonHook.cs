using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Bumbalo.Engine.Platform;
using ELFSharp.ELF;
using ELFSharp.ELF.Sections;
using RL = Raylib_cs;

namespace Bumbalo.Engine.Window;

/// <summary>
/// Every mouse-button press and release, in order, as the desktop sent them. The window library
/// keeps only whether a button is down when a frame reads it, so a click that goes down and up
/// between two frames (a quick click, a touchpad tap) would leave no trace. Its windowing layer
/// is linked in but not exported, so its callback setter is found in the library's symbol table
/// and our callback is put in front of the library's own, which still runs.
/// Without the symbol table (a stripped library, another platform) <see cref="Install"/> says no
/// and the window reads the button state as before.
/// The same way it hears when the desktop asks for the picture again (a part of the window was
/// uncovered on a desktop without a compositor), so an unchanged screen need not be drawn just in case.
/// </summary>
internal static unsafe partial class GlfwButtonHook
{
    private static readonly Queue<(int Button, bool Down)> Events = new();
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _previous;
    private static delegate* unmanaged[Cdecl]<IntPtr, void> _previousRefresh;
    private static IntPtr _window;
    private static volatile bool _refreshAsked;

    public static bool Installed => _window != IntPtr.Zero;

    /// <summary>True once since the desktop last asked for the window's picture again.</summary>
    public static bool TakeRefresh()
    {
        bool asked = _refreshAsked;
        _refreshAsked = false;
        return asked;
    }

    /// <summary>Hooks the current window (call after the window is open, on its thread); false, logged once, when it cannot.</summary>
    public static bool Install()
    {
        _window = IntPtr.Zero;
        Events.Clear();
        if (!TryFindSetters(out var setCallback, out var currentContext, out var setRefresh, out string? problem))
        {
            Log.Warning($"quick mouse clicks may be missed: {problem}");
            return false;
        }
        IntPtr window = currentContext();
        if (window == IntPtr.Zero)
        {
            Log.Warning("quick mouse clicks may be missed: the window library has no current window");
            return false;
        }
        var ours = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnButton;
        IntPtr previous = setCallback(window, ours);
        if (previous != ours) _previous = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)previous;
        var oursRefresh = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, void>)&OnRefresh;
        IntPtr previousRefresh = setRefresh(window, oursRefresh);
        if (previousRefresh != oursRefresh) _previousRefresh = (delegate* unmanaged[Cdecl]<IntPtr, void>)previousRefresh;
        _window = window;
        return true;
    }

    /// <summary>Forgets the window (it is about to close).</summary>
    public static void Uninstall()
    {
        _window = IntPtr.Zero;
        _previous = null;
        _previousRefresh = null;
        Events.Clear();
    }

    /// <summary>The next press (Down) or release of a button (0 left, 1 right, 2 middle) since the last call.</summary>
    public static bool TryTake(out (int Button, bool Down) next) => Events.TryDequeue(out next);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // Only press (1) and release (0) exist for buttons; the queue is bounded in case no frame reads it.
        if (window == _window && action is 0 or 1 && Events.Count < 256) Events.Enqueue((button, action == 1));
        if (_previous != null) _previous(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRefresh(IntPtr window)
    {
        if (window == _window) _refreshAsked = true;
        if (_previousRefresh != null) _previousRefresh(window);
    }

    private static bool TryFindSetters(
        out delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> setCallback,
        out delegate* unmanaged[Cdecl]<IntPtr> currentContext,
        out delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> setRefresh,
        out string? problem)
    {
        setCallback = null;
        currentContext = null;
        setRefresh = null;
        if (!OperatingSystem.IsLinux())
        {
            problem = "the button hook is only built for Linux";
            return false;
        }
        if (!NativeLibrary.TryLoad("raylib", typeof(RL.Raylib).Assembly, null, out IntPtr library)
            || !NativeLibrary.TryGetExport(library, nameof(RL.Raylib.InitWindow), out IntPtr exported))
        {
            problem = "the window library is not loaded";
            return false;
        }
        string? file = LoadedFile(exported);
        if (file == null)
        {
            problem = "the window library's file is not known";
            return false;
        }
        var offsets = SymbolOffsets(file, nameof(RL.Raylib.InitWindow), "glfwSetMouseButtonCallback", "glfwGetCurrentContext", "glfwSetWindowRefreshCallback");
        if (offsets == null)
        {
            problem = $"{file} has no symbol table with the window layer's functions";
            return false;
        }
        // Symbol values are offsets from where the library is loaded; the exported function shows where that is.
        long loadedAt = exported - (long)offsets[0];
        setCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)(loadedAt + (long)offsets[1]);
        currentContext = (delegate* unmanaged[Cdecl]<IntPtr>)(loadedAt + (long)offsets[2]);
        setRefresh = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)(loadedAt + (long)offsets[3]);
        problem = null;
        return true;
    }

    private static ulong[]? SymbolOffsets(string file, params string[] names)
    {
        try
        {
            if (!ELFReader.TryLoad(file, out IELF elf)) return null;
            using (elf)
            {
                if (elf.Class != Class.Bit64 || !elf.TryGetSection(".symtab", out ISection section) || section is not ISymbolTable table) return null;
                var found = new Dictionary<string, ulong>();
                foreach (var entry in table.Entries)
                    if (entry is SymbolEntry<ulong> { Type: SymbolType.Function, Value: > 0 } symbol && Array.IndexOf(names, symbol.Name) >= 0)
                        found.TryAdd(symbol.Name, symbol.Value);
                return found.Count == names.Length ? names.Select(n => found[n]).ToArray() : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    private static string? LoadedFile(IntPtr address) =>
        dladdr(address, out var info) != 0 && info.FileName != IntPtr.Zero ? Marshal.PtrToStringUTF8(info.FileName) : null;

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr FileBase;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    [LibraryImport("libc")]
    private static partial int dladdr(IntPtr address, out DlInfo info);
}
