/*
 * Wraps native capture calls in managed methods, through function pointers that the constructor
 * looks up once from the loaded library's handle. `TryLoad` is the only way to get an instance,
 * and the instance holds nothing that changes afterwards. To record, a caller opens a device,
 * starts it, then repeatedly asks how many frames wait and reads that many, and finally stops and
 * closes it. The caller owns the device handle, which is zero when opening failed and must not be
 * used after the close.
 */
using Bumbalo.Engine.Platform;
using System.Runtime.InteropServices;
using System.Text;

namespace Bumbalo.Engine.Audio.Capture;

/// <summary>
/// The capture part of OpenAL Soft's ALC interface, bound by hand. The library is looked up
/// the way the runtime finds NuGet native assets (the bundled libopenal.so), then as the
/// system's libopenal.so.1; when neither loads there is simply no microphone.
/// </summary>
internal sealed unsafe class OpenAlLibrary
{
    public const int CaptureDeviceSpecifier = 0x310;
    public const int CaptureDefaultDeviceSpecifier = 0x311;
    public const int CaptureSamples = 0x312;
    public const int Connected = 0x313;
    /// <summary>
    /// One 16-bit value per frame, so frame counts, sample counts and `short` counts are the same
    /// number throughout.
    /// </summary>
    public const int FormatMono16 = 0x1101;

    /// <summary>
    /// Nothing checks these signatures against the library: argument order, widths and the C
    /// calling convention must match its header exactly. The native boolean is one byte, hence the
    /// `byte` results.
    /// </summary>
    private readonly delegate* unmanaged[Cdecl]<IntPtr, int, byte*> _getString;
    private readonly delegate* unmanaged[Cdecl]<byte*, uint, int, int, IntPtr> _captureOpenDevice;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, byte> _captureCloseDevice;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, void> _captureStart;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, void> _captureStop;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, void*, int, void> _captureSamples;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int*, void> _getIntegerv;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, byte> _isExtensionPresent;

    private OpenAlLibrary(IntPtr handle)
    {
        // `GetExport` throws when a name is missing, so an instance has every pointer bound or
        // does not come to exist.
        _getString = (delegate* unmanaged[Cdecl]<IntPtr, int, byte*>)NativeLibrary.GetExport(handle, "alcGetString");
        _captureOpenDevice = (delegate* unmanaged[Cdecl]<byte*, uint, int, int, IntPtr>)NativeLibrary.GetExport(handle, "alcCaptureOpenDevice");
        _captureCloseDevice = (delegate* unmanaged[Cdecl]<IntPtr, byte>)NativeLibrary.GetExport(handle, "alcCaptureCloseDevice");
        _captureStart = (delegate* unmanaged[Cdecl]<IntPtr, void>)NativeLibrary.GetExport(handle, "alcCaptureStart");
        _captureStop = (delegate* unmanaged[Cdecl]<IntPtr, void>)NativeLibrary.GetExport(handle, "alcCaptureStop");
        _captureSamples = (delegate* unmanaged[Cdecl]<IntPtr, void*, int, void>)NativeLibrary.GetExport(handle, "alcCaptureSamples");
        _getIntegerv = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int*, void>)NativeLibrary.GetExport(handle, "alcGetIntegerv");
        _isExtensionPresent = (delegate* unmanaged[Cdecl]<IntPtr, byte*, byte>)NativeLibrary.GetExport(handle, "alcIsExtensionPresent");
    }

    /// <summary>The loaded library, or null with the reason.</summary>
    public static OpenAlLibrary? TryLoad(out string? problem) =>
        NativeLibraries.Load(["openal", "libopenal.so.1", "libopenal.so"], handle => new OpenAlLibrary(handle),
            "no OpenAL library (libopenal) could be loaded", out problem);

    /// <summary>Capture device names, the default first.</summary>
    public List<string> CaptureDeviceNames()
    {
        var names = ReadNameList(_getString(IntPtr.Zero, CaptureDeviceSpecifier));
        string? preferred = ReadName(_getString(IntPtr.Zero, CaptureDefaultDeviceSpecifier));
        if (!string.IsNullOrEmpty(preferred))
        {
            // Removing first keeps the default from appearing twice: A, B with default B becomes
            // B, A. A default missing from the list is still added in front.
            names.Remove(preferred);
            names.Insert(0, preferred);
        }
        return names;
    }

    public IntPtr CaptureOpenDevice(string? name, int sampleRate, int bufferFrames)
    {
        if (name == null) return _captureOpenDevice(null, (uint)sampleRate, FormatMono16, bufferFrames);
        // The native side reads up to a NUL, which `GetBytes` does not add by itself.
        byte[] bytes = Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* p = bytes) return _captureOpenDevice(p, (uint)sampleRate, FormatMono16, bufferFrames);
    }

    public void CaptureClose(IntPtr device) => _captureCloseDevice(device);

    public void CaptureStart(IntPtr device) => _captureStart(device);

    public void CaptureStop(IntPtr device) => _captureStop(device);

    /// <summary>Frames waiting to be read.</summary>
    public int AvailableSamples(IntPtr device) => GetInteger(device, CaptureSamples);

    /// <summary>
    /// The span's length is the number of frames requested, so it must not exceed what
    /// `AvailableSamples` reported.
    /// </summary>
    public void ReadSamples(IntPtr device, Span<short> destination)
    {
        fixed (short* p = destination) _captureSamples(device, p, destination.Length);
    }

    /// <summary>False once the device is known to have gone away (where the library can tell).</summary>
    public bool IsConnected(IntPtr device, bool canTell) => !canTell || GetInteger(device, Connected) != 0;

    /// <summary>
    /// The `Connected` query has a meaning only with this extension, so ask here first and pass the
    /// answer to `IsConnected`.
    /// </summary>
    public bool HasDisconnectExtension(IntPtr device)
    {
        byte[] name = "ALC_EXT_disconnect\0"u8.ToArray();
        fixed (byte* p = name) return _isExtensionPresent(device, p) != 0;
    }

    private int GetInteger(IntPtr device, int parameter)
    {
        // Starts at zero so that a query that writes nothing reads as no frames waiting, or as
        // disconnected.
        int value = 0;
        _getIntegerv(device, parameter, 1, &value);
        return value;
    }

    private static string? ReadName(byte* text) => text == null ? null : Marshal.PtrToStringUTF8((IntPtr)text);

    // ALC lists are names separated by single NULs and ended by two.
    private static List<string> ReadNameList(byte* list)
    {
        var names = new List<string>();
        if (list == null) return names;
        while (*list != 0)
        {
            string name = Marshal.PtrToStringUTF8((IntPtr)list) ?? "";
            names.Add(name);
            // Steps by UTF-8 bytes, not characters, plus the NUL. For "Mic", "USB" the pointer
            // moves from 0 to 4 to 8, where the second closing NUL ends the loop.
            list += Encoding.UTF8.GetByteCount(name) + 1;
        }
        return names;
    }
}
