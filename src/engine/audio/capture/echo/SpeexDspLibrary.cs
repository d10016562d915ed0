/*
 * Binds eight SpeexDSP functions to unmanaged function pointers and wraps them in thin methods
 * that pass spans and integers as raw pointers. TryGet leads to Load, which opens the library and
 * runs the private constructor on its handle to resolve the exports. The instance keeps no audio
 * state: the two init methods return opaque state pointers that the caller passes back to every
 * later call and must destroy itself. SpeexEchoCanceller creates both states, links them with
 * PreprocessSetEcho, then for each frame cancels first and preprocesses the result.
 */
using System.Runtime.InteropServices;
using Bumbalo.Engine.Platform;

namespace Bumbalo.Engine.Audio.Capture.Echo;

/// <summary>
/// The echo canceller and preprocessor of SpeexDSP (the system's libspeexdsp.so.1), bound by
/// hand. Loaded once; when it cannot be loaded there is no echo cancellation.
/// </summary>
internal sealed unsafe class SpeexDspLibrary
{
    /// <summary>
    /// Request codes of the C interface. The echo and preprocess functions number theirs
    /// separately: 24 means one thing to EchoSet and another to the preprocessor, so a code must go
    /// to its own setter.
    /// </summary>
    public const int EchoSetSamplingRate = 24;
    public const int PreprocessSetDenoise = 0;
    public const int PreprocessSetAgc = 2;
    public const int PreprocessSetDereverb = 8;
    public const int PreprocessSetNoiseSuppress = 18;
    public const int PreprocessSetEchoSuppress = 20;
    public const int PreprocessSetEchoSuppressActive = 22;
    public const int PreprocessSetEchoState = 24;

    /// <summary>Where the library is looked for: Debian's package, then the plain names.</summary>
    public static readonly IReadOnlyList<string> DefaultNames = new[] { "libspeexdsp.so.1", "libspeexdsp.so", "speexdsp" };

    /// <summary>
    /// Lazy runs Load once even when threads race, and keeps a failure as well as a success, so a
    /// library installed later is not seen until the process restarts.
    /// </summary>
    private static readonly Lazy<(SpeexDspLibrary? Library, string? Problem)> s_loaded = new(() => Load(DefaultNames));

    /// <summary>
    /// Each signature must match the C declaration in argument order, width and calling convention;
    /// the compiler cannot check it, and a mismatch corrupts memory.
    /// </summary>
    private readonly delegate* unmanaged[Cdecl]<int, int, IntPtr> _echoInit;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, void> _echoDestroy;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, short*, short*, short*, void> _echoCancellation;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, int, void*, int> _echoCtl;
    private readonly delegate* unmanaged[Cdecl]<int, int, IntPtr> _preprocessInit;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, void> _preprocessDestroy;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, short*, int> _preprocessRun;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, int, void*, int> _preprocessCtl;

    private SpeexDspLibrary(IntPtr handle)
    {
        // GetExport throws when a symbol is missing, so no constructed instance holds a null
        // function pointer.
        _echoInit = (delegate* unmanaged[Cdecl]<int, int, IntPtr>)NativeLibrary.GetExport(handle, "speex_echo_state_init");
        _echoDestroy = (delegate* unmanaged[Cdecl]<IntPtr, void>)NativeLibrary.GetExport(handle, "speex_echo_state_destroy");
        _echoCancellation = (delegate* unmanaged[Cdecl]<IntPtr, short*, short*, short*, void>)NativeLibrary.GetExport(handle, "speex_echo_cancellation");
        _echoCtl = (delegate* unmanaged[Cdecl]<IntPtr, int, void*, int>)NativeLibrary.GetExport(handle, "speex_echo_ctl");
        _preprocessInit = (delegate* unmanaged[Cdecl]<int, int, IntPtr>)NativeLibrary.GetExport(handle, "speex_preprocess_state_init");
        _preprocessDestroy = (delegate* unmanaged[Cdecl]<IntPtr, void>)NativeLibrary.GetExport(handle, "speex_preprocess_state_destroy");
        _preprocessRun = (delegate* unmanaged[Cdecl]<IntPtr, short*, int>)NativeLibrary.GetExport(handle, "speex_preprocess_run");
        _preprocessCtl = (delegate* unmanaged[Cdecl]<IntPtr, int, void*, int>)NativeLibrary.GetExport(handle, "speex_preprocess_ctl");
    }

    /// <summary>The loaded library, or null with the reason; the default names are tried once per process.</summary>
    public static SpeexDspLibrary? TryGet(IReadOnlyList<string> names, out string? problem)
    {
        // Compared by reference: another list with the same names bypasses the cache and loads
        // anew at each call.
        var loaded = ReferenceEquals(names, DefaultNames) ? s_loaded.Value : Load(names);
        problem = loaded.Problem;
        return loaded.Library;
    }

    public IntPtr EchoInit(int frameSize, int filterLength) => _echoInit(frameSize, filterLength);

    public void EchoDestroy(IntPtr state) => _echoDestroy(state);

    /// <summary>
    /// The native side receives no lengths, so each span must hold at least the frame size given to
    /// EchoInit.
    /// </summary>
    public void EchoCancel(IntPtr state, ReadOnlySpan<short> recorded, ReadOnlySpan<short> played, Span<short> output)
    {
        fixed (short* rec = recorded)
        fixed (short* play = played)
        fixed (short* result = output)
            _echoCancellation(state, rec, play, result);
    }

    /// <summary>
    /// The parameter lives on the stack, so its address needs no pinning and is valid just for this
    /// call.
    /// </summary>
    public void EchoSet(IntPtr state, int request, int value) => _echoCtl(state, request, &value);

    public IntPtr PreprocessInit(int frameSize, int sampleRate) => _preprocessInit(frameSize, sampleRate);

    /// <summary>
    /// SpeexEchoCanceller calls this before EchoDestroy, because the preprocessor has been given a
    /// pointer to the echo state.
    /// </summary>
    public void PreprocessDestroy(IntPtr state) => _preprocessDestroy(state);

    /// <summary>
    /// Works in place: the frame is both input and result.
    /// </summary>
    public void PreprocessRun(IntPtr state, Span<short> frame)
    {
        fixed (short* samples = frame) _preprocessRun(state, samples);
    }

    public void PreprocessSet(IntPtr state, int request, int value) => _preprocessCtl(state, request, &value);

    /// <summary>Hands the echo state to the preprocessor, whose residual-echo suppression reads it.</summary>
    public void PreprocessSetEcho(IntPtr state, IntPtr echoState) => _preprocessCtl(state, PreprocessSetEchoState, (void*)echoState);

    private static (SpeexDspLibrary? Library, string? Problem) Load(IReadOnlyList<string> names)
    {
        var library = NativeLibraries.Load(names, handle => new SpeexDspLibrary(handle), "the SpeexDSP library (libspeexdsp1) could not be loaded", out string? problem);
        return (library, problem);
    }
}
