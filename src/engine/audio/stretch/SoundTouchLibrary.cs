/*
 * Binds ten native SoundTouch functions as typed function pointers and wraps them in methods that
 * take spans and ints. TryGet hands out an instance, Load passes the native handle to the
 * constructor, and the constructor resolves the exports. The object holds no stretching state:
 * each call names the native instance it works on, which the caller gets from Create and must give
 * back to Destroy. TimeStretcher sets format and settings once, then for each piece clears, sets
 * the tempo, puts samples in and receives them, flushing at the end.
 */
using System.Runtime.InteropServices;
using Bumbalo.Engine.Platform;

namespace Bumbalo.Engine.Audio.Stretch;

/// <summary>
/// SoundTouch's C interface (the system's libSoundTouchDll.so.1, Debian's libsoundtouch1), bound
/// by hand. Loaded once; when it cannot be loaded nothing is stretched and callers say why.
/// </summary>
internal sealed unsafe class SoundTouchLibrary
{
    /// <summary>
    /// These ids go unchanged to soundtouch_setSetting, so they must match the numbers in
    /// SoundTouch's C header.
    /// </summary>
    public const int SettingSequenceMs = 3;
    public const int SettingSeekWindowMs = 4;
    public const int SettingOverlapMs = 5;

    /// <summary>
    /// TryGet recognises this list by reference, not by content: an equal copy would skip the
    /// cached result and load again.
    /// </summary>
    public static readonly IReadOnlyList<string> DefaultNames = new[] { "libSoundTouchDll.so.1", "libSoundTouchDll.so", "SoundTouchDll" };

    /// <summary>
    /// Lazy runs Load once even when threads race for it. A null result with its problem is kept
    /// too, so a library installed later is found only by a new process.
    /// </summary>
    private static readonly Lazy<(SoundTouchLibrary? Library, string? Problem)> s_loaded = new(() => Load(DefaultNames));

    /// <summary>
    /// Each signature must match the C declaration exactly, since nothing checks the casts below.
    /// The uint counts for samples are frames, not single floats.
    /// </summary>
    private readonly delegate* unmanaged[Cdecl]<IntPtr> _create;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, void> _destroy;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, uint, void> _setChannels;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, uint, void> _setSampleRate;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, float, void> _setTempo;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int> _setSetting;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, float*, uint, void> _putSamples;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, float*, uint, uint> _receiveSamples;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, void> _flush;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, void> _clear;

    /// <summary>
    /// GetExport throws when a symbol is missing, so an instance exists only with every pointer
    /// bound.
    /// </summary>
    private SoundTouchLibrary(IntPtr handle)
    {
        _create = (delegate* unmanaged[Cdecl]<IntPtr>)NativeLibrary.GetExport(handle, "soundtouch_createInstance");
        _destroy = (delegate* unmanaged[Cdecl]<IntPtr, void>)NativeLibrary.GetExport(handle, "soundtouch_destroyInstance");
        _setChannels = (delegate* unmanaged[Cdecl]<IntPtr, uint, void>)NativeLibrary.GetExport(handle, "soundtouch_setChannels");
        _setSampleRate = (delegate* unmanaged[Cdecl]<IntPtr, uint, void>)NativeLibrary.GetExport(handle, "soundtouch_setSampleRate");
        _setTempo = (delegate* unmanaged[Cdecl]<IntPtr, float, void>)NativeLibrary.GetExport(handle, "soundtouch_setTempo");
        _setSetting = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int>)NativeLibrary.GetExport(handle, "soundtouch_setSetting");
        _putSamples = (delegate* unmanaged[Cdecl]<IntPtr, float*, uint, void>)NativeLibrary.GetExport(handle, "soundtouch_putSamples");
        _receiveSamples = (delegate* unmanaged[Cdecl]<IntPtr, float*, uint, uint>)NativeLibrary.GetExport(handle, "soundtouch_receiveSamples");
        _flush = (delegate* unmanaged[Cdecl]<IntPtr, void>)NativeLibrary.GetExport(handle, "soundtouch_flush");
        _clear = (delegate* unmanaged[Cdecl]<IntPtr, void>)NativeLibrary.GetExport(handle, "soundtouch_clear");
    }

    /// <summary>The loaded library, or null with the reason; the default names are tried once per process.</summary>
    public static SoundTouchLibrary? TryGet(IReadOnlyList<string> names, out string? problem)
    {
        var loaded = ReferenceEquals(names, DefaultNames) ? s_loaded.Value : Load(names);
        problem = loaded.Problem;
        return loaded.Library;
    }

    /// <summary>
    /// A zero handle means no instance was made; callers test for it before using any other method.
    /// </summary>
    public IntPtr Create() => _create();

    public void Destroy(IntPtr instance) => _destroy(instance);

    public void SetFormat(IntPtr instance, int channels, int sampleRate)
    {
        _setChannels(instance, (uint)channels);
        _setSampleRate(instance, (uint)sampleRate);
    }

    public void SetTempo(IntPtr instance, float tempo) => _setTempo(instance, tempo);

    public void SetSetting(IntPtr instance, int setting, int value) => _setSetting(instance, setting, value);

    /// <summary>
    /// Pins the span only for the call. For stereo, 960 floats are 480 frames.
    /// </summary>
    public void Put(IntPtr instance, ReadOnlySpan<float> interleaved, int frames)
    {
        fixed (float* samples = interleaved) _putSamples(instance, samples, (uint)frames);
    }

    /// <summary>Frames taken out (at most what fits), 0 when none are ready.</summary>
    public int Receive(IntPtr instance, Span<float> interleaved, int maxFrames)
    {
        // The native side writes up to maxFrames times the channel count in floats, so the span
        // must hold that many.
        fixed (float* samples = interleaved) return (int)_receiveSamples(instance, samples, (uint)maxFrames);
    }

    public void Flush(IntPtr instance) => _flush(instance);

    /// <summary>
    /// Drops buffered sound but keeps format and settings, which is why TimeStretcher sets those
    /// only once.
    /// </summary>
    public void Clear(IntPtr instance) => _clear(instance);

    private static (SoundTouchLibrary? Library, string? Problem) Load(IReadOnlyList<string> names)
    {
        var library = NativeLibraries.Load(names, handle => new SoundTouchLibrary(handle), "the SoundTouch library (libsoundtouch1) could not be loaded", out string? problem);
        return (library, problem);
    }
}
