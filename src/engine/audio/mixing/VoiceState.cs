namespace Bumbalo.Engine.Audio.Mixing;

/// <summary>
/// What a voice shows to readers on other threads, as the audio thread left it after its last
/// mixed block: by then it had applied every change numbered up to <paramref name="Applied"/>.
/// </summary>
internal readonly record struct VoiceState(
    bool Playing,
    bool Paused,
    bool ShotsSounding,
    long Position,
    int ClipRate,
    long StartFrame,
    long StartTimestamp,
    double CaptureDelaySeconds,
    CaptureKeeping Keeping,
    long OutputEndFrame,
    long Applied)
{
    public bool Sounding => Playing && !Paused || ShotsSounding;

    /// <summary>Seconds of the main clip; 0 without one.</summary>
    public double Time => ClipRate == 0 ? 0 : (double)Position / ClipRate;
}
