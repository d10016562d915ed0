namespace Bumbalo.Engine.Audio.Capture.Echo;

/// <summary>
/// SpeexDSP's adaptive echo canceller followed by its preprocessor, whose residual-echo
/// suppression removes what the filter leaves (the preprocessor's gains are only applied with
/// its denoiser on, so that runs too, gently). Works on frames of a fixed size, in 16-bit.
/// </summary>
internal sealed class SpeexEchoCanceller : IDisposable
{
    // dB; stronger than Speex's defaults, since the game's sound is the only echo and is loud.
    private const int NoiseSuppressDb = -10;
    private const int EchoSuppressDb = -60;
    private const int EchoSuppressActiveDb = -45;

    private readonly SpeexDspLibrary _library;
    private readonly short[] _near;
    private readonly short[] _far;
    private readonly short[] _out;
    private IntPtr _echo;
    private IntPtr _preprocess;

    public SpeexEchoCanceller(SpeexDspLibrary library, string device, int frameSize, int filterLength, int sampleRate)
    {
        _library = library;
        Device = device;
        FrameSize = frameSize;
        FilterLength = filterLength;
        SampleRate = sampleRate;
        _near = new short[frameSize];
        _far = new short[frameSize];
        _out = new short[frameSize];
        _echo = library.EchoInit(frameSize, filterLength);
        _preprocess = library.PreprocessInit(frameSize, sampleRate);
        if (_echo == IntPtr.Zero || _preprocess == IntPtr.Zero)
        {
            Dispose();
            throw new InvalidOperationException($"SpeexDSP refused a {frameSize}-frame canceller at {sampleRate} Hz");
        }
        library.EchoSet(_echo, SpeexDspLibrary.EchoSetSamplingRate, sampleRate);
        library.PreprocessSet(_preprocess, SpeexDspLibrary.PreprocessSetDenoise, 1);
        library.PreprocessSet(_preprocess, SpeexDspLibrary.PreprocessSetNoiseSuppress, NoiseSuppressDb);
        library.PreprocessSet(_preprocess, SpeexDspLibrary.PreprocessSetAgc, 0);
        library.PreprocessSet(_preprocess, SpeexDspLibrary.PreprocessSetDereverb, 0);
        library.PreprocessSet(_preprocess, SpeexDspLibrary.PreprocessSetEchoSuppress, EchoSuppressDb);
        library.PreprocessSet(_preprocess, SpeexDspLibrary.PreprocessSetEchoSuppressActive, EchoSuppressActiveDb);
        library.PreprocessSetEcho(_preprocess, _echo);
    }

    /// <summary>The capture device whose path from the speakers the filter learns.</summary>
    public string Device { get; }

    /// <summary>Which learned path of its owner this canceller belongs to.</summary>
    public int Generation { get; set; }

    public int FrameSize { get; }

    public int FilterLength { get; }

    public int SampleRate { get; }

    /// <summary>Seconds of the game's sound the filter has learned from, over all its captures.</summary>
    public double LearnedSeconds { get; set; }

    /// <summary>What the filter leaves of the echo it predicts.</summary>
    public EchoLeakSuppressor Leak { get; } = new();

    /// <summary>RMS of the echo the filter predicted for the last frame.</summary>
    public float PredictedEchoRms { get; private set; }

    /// <summary>RMS of what the filter left of the last frame (before the preprocessor).</summary>
    public float ResidualRms { get; private set; }

    /// <summary>One frame: the captured sound and what the speakers played alongside it, to the sound without the echo.</summary>
    public void Process(ReadOnlySpan<float> near, ReadOnlySpan<float> far, Span<float> output)
    {
        if (_echo == IntPtr.Zero) throw new ObjectDisposedException(nameof(SpeexEchoCanceller));
        ToShorts(near, _near);
        ToShorts(far, _far);
        _library.EchoCancel(_echo, _near, _far, _out);
        double echo = 0, residual = 0;
        for (int i = 0; i < FrameSize; i++)
        {
            double predicted = _near[i] - _out[i];
            echo += predicted * predicted;
            residual += (double)_out[i] * _out[i];
        }
        PredictedEchoRms = (float)(Math.Sqrt(echo / FrameSize) / 32768);
        ResidualRms = (float)(Math.Sqrt(residual / FrameSize) / 32768);
        _library.PreprocessRun(_preprocess, _out);
        for (int i = 0; i < FrameSize; i++) output[i] = _out[i] / 32768f;
    }

    public void Dispose()
    {
        if (_preprocess != IntPtr.Zero) _library.PreprocessDestroy(_preprocess);
        if (_echo != IntPtr.Zero) _library.EchoDestroy(_echo);
        _preprocess = IntPtr.Zero;
        _echo = IntPtr.Zero;
    }

    private static void ToShorts(ReadOnlySpan<float> source, Span<short> destination)
    {
        for (int i = 0; i < destination.Length; i++)
            destination[i] = (short)Math.Clamp(MathF.Round(source[i] * 32768f), short.MinValue, short.MaxValue);
    }
}
