namespace Bumbalo.Engine.Audio.Mixing;

/// <summary>
/// What a voice playing a live capture had to do to keep its distance to the device: frames
/// passed over when it fell behind, silence waited while it was ahead, and times it ran dry.
/// Each moves the capture against the output, so a beat heard near one may be misplaced.
/// </summary>
public readonly record struct CaptureKeeping(int Skips, double SkippedSeconds, int Holds, double HeldSeconds, int Underruns)
{
    public bool IsEmpty => Skips == 0 && Holds == 0 && Underruns == 0;

    public override string ToString() =>
        $"{Skips} skips ({SkippedSeconds * 1000:0} ms), {Holds} waits ({HeldSeconds * 1000:0} ms), ran dry {Underruns} times";
}
