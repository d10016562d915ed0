using System.Runtime.InteropServices;

namespace Bumbalo.Engine.Midi;

/// <summary>
/// RtMidi's C interface (Debian librtmidi6). Every call hands back the library's wrapper, whose
/// <c>ok</c> and <c>msg</c> tell how the last call on it went. The library may be missing: see
/// <see cref="TryLoad"/> before calling anything.
/// </summary>
internal static unsafe partial class RtMidiLibrary
{
    public const string Name = "librtmidi.so.6";

    public const int ApiAlsa = 2;
    public const int ApiJack = 3;

    [StructLayout(LayoutKind.Sequential)]
    public struct Wrapper
    {
        public IntPtr Ptr;
        public IntPtr Data;
        [MarshalAs(UnmanagedType.U1)] public bool Ok;
        public IntPtr Message;
    }

    private static readonly Lock LoadLock = new();
    private static bool _tried;
    private static IntPtr _handle;
    private static string _problem = "";

    /// <summary>Loads the library once; false with the reason when it is not there.</summary>
    public static bool TryLoad(out string problem)
    {
        lock (LoadLock)
        {
            if (!_tried)
            {
                _tried = true;
                // The calls below find the same library by its name once it is loaded.
                if (!NativeLibrary.TryLoad(Name, out _handle))
                    _problem = $"the MIDI library {Name} is not installed (Debian package librtmidi6)";
            }
            problem = _problem;
            return _handle != IntPtr.Zero;
        }
    }

    /// <summary>The error of the wrapper's last call, or null when it went well.</summary>
    public static string? Error(Wrapper* device)
    {
        if (device == null) return "the library gave no device";
        if (device->Ok) return null;
        return Marshal.PtrToStringUTF8(device->Message) ?? "unknown error";
    }

    public static string? PortName(Wrapper* device, uint port)
    {
        int length = 0;
        rtmidi_get_port_name(device, port, null, &length);
        if (length <= 0 || length > 4096) return null;
        var buffer = stackalloc byte[length];
        if (rtmidi_get_port_name(device, port, buffer, &length) < 0) return null;
        return Marshal.PtrToStringUTF8((IntPtr)buffer);
    }

    [LibraryImport(Name, StringMarshalling = StringMarshalling.Utf8)]
    public static partial Wrapper* rtmidi_in_create(int api, string clientName, uint queueSizeLimit);

    [LibraryImport(Name)]
    public static partial void rtmidi_in_free(Wrapper* device);

    [LibraryImport(Name)]
    public static partial uint rtmidi_get_port_count(Wrapper* device);

    [LibraryImport(Name)]
    public static partial int rtmidi_get_port_name(Wrapper* device, uint portNumber, byte* bufOut, int* bufLen);

    [LibraryImport(Name, StringMarshalling = StringMarshalling.Utf8)]
    public static partial void rtmidi_open_port(Wrapper* device, uint portNumber, string portName);

    [LibraryImport(Name, StringMarshalling = StringMarshalling.Utf8)]
    public static partial void rtmidi_open_virtual_port(Wrapper* device, string portName);

    [LibraryImport(Name)]
    public static partial void rtmidi_close_port(Wrapper* device);

    [LibraryImport(Name)]
    public static partial void rtmidi_in_set_callback(Wrapper* device, delegate* unmanaged[Cdecl]<double, byte*, nuint, IntPtr, void> callback, IntPtr userData);

    [LibraryImport(Name)]
    public static partial void rtmidi_in_cancel_callback(Wrapper* device);

    [LibraryImport(Name)]
    public static partial void rtmidi_in_ignore_types(Wrapper* device, [MarshalAs(UnmanagedType.U1)] bool midiSysex, [MarshalAs(UnmanagedType.U1)] bool midiTime, [MarshalAs(UnmanagedType.U1)] bool midiSense);

    [LibraryImport(Name, StringMarshalling = StringMarshalling.Utf8)]
    public static partial Wrapper* rtmidi_out_create(int api, string clientName);

    [LibraryImport(Name)]
    public static partial void rtmidi_out_free(Wrapper* device);

    [LibraryImport(Name)]
    public static partial int rtmidi_out_send_message(Wrapper* device, byte* message, int length);
}
