namespace Bumbalo.Engine.Audio.Mixing;

/// <summary>What a voice shows to readers on other threads, as of its last change or mixed block.</summary>
internal readonly record struct VoiceState(
    bool Playing,
    bool Paused,
    bool Sounding,
    long Position,
    double Time,
    long StartFrame,
    long StartTimestamp,
    double CaptureDelaySeconds,
    CaptureKeeping Keeping,
    long OutputEndFrame);
