namespace Bumbalo.Tests.Support.Midi;

/// <summary>
/// Standard MIDI Files written byte by byte, so tests can make what no editor would: running
/// status, SysEx inside a track, wrong lengths.
/// </summary>
public static class SmfBytes
{
    public static byte[] Header(int format, int tracks, int division) =>
        [(byte)'M', (byte)'T', (byte)'h', (byte)'d', 0, 0, 0, 6, 0, (byte)format, (byte)(tracks >> 8), (byte)tracks, (byte)(division >> 8), (byte)division];

    /// <summary>A track chunk around the events (delta times and messages), with the end-of-track event added.</summary>
    public static byte[] Track(params byte[][] events)
    {
        var body = events.SelectMany(e => e).Concat(new byte[] { 0, 0xFF, 0x2F, 0 }).ToArray();
        return [(byte)'M', (byte)'T', (byte)'r', (byte)'k', (byte)(body.Length >> 24), (byte)(body.Length >> 16), (byte)(body.Length >> 8), (byte)body.Length, .. body];
    }

    public static byte[] File(int format, int division, params byte[][] tracks) =>
        [.. Header(format, tracks.Length, division), .. tracks.SelectMany(t => t)];

    /// <summary>A variable-length quantity (a delta time).</summary>
    public static byte[] Delta(long ticks)
    {
        var bytes = new List<byte> { (byte)(ticks & 0x7F) };
        while ((ticks >>= 7) > 0) bytes.Insert(0, (byte)(0x80 | (ticks & 0x7F)));
        return bytes.ToArray();
    }

    public static byte[] Event(long delta, params byte[] message) => [.. Delta(delta), .. message];

    public static byte[] Tempo(long delta, int microsecondsPerQuarter) =>
        Event(delta, 0xFF, 0x51, 3, (byte)(microsecondsPerQuarter >> 16), (byte)(microsecondsPerQuarter >> 8), (byte)microsecondsPerQuarter);

    /// <summary>Strokes of one note at the given seconds, 120 BPM at 480 ticks per quarter (1 ms = 0.96 ticks: times are rounded to ticks).</summary>
    public static byte[] StrokesAt(IEnumerable<double> seconds, byte note = 38, byte velocity = 100)
    {
        var events = new List<byte[]>();
        long last = 0;
        foreach (double s in seconds)
        {
            long tick = (long)Math.Round(s * 960);
            events.Add(Event(tick - last, 0x99, note, velocity));
            events.Add(Event(0, 0x89, note, 0));
            last = tick;
        }
        return File(0, 480, Track(events.ToArray()));
    }
}
