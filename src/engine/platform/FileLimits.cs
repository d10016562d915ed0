namespace Bumbalo.Engine.Platform;

/// <summary>The largest file of each kind the game reads, in bytes: far beyond any real file of
/// the kind, and small enough that a wrong or hostile file cannot exhaust the memory.</summary>
public static class FileLimits
{
    /// <summary>Settings: read value by value, so only a file past this size is given up whole.</summary>
    public const long Settings = 16L << 20;
    /// <summary>A catalogue file, a .po file or another text.</summary>
    public const long Text = 4L << 20;
    /// <summary>A score: up to 8 Mi characters of UTF-8, up to 4 bytes each (the reader counts the characters).</summary>
    public const long Score = 32L << 20;
    public const long Picture = 16L << 20;
    public const long Sound = 64L << 20;
    public const long Font = 32L << 20;
    public const long MicrophoneFile = 1L << 30;
    /// <summary>A Standard MIDI File: a long performance is a few hundred kilobytes.</summary>
    public const long MidiFile = 4L << 20;
}
