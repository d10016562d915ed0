namespace Bumbalo.Engine.Window;

/// <summary>How the game window opens.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Bumbalo";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public int TargetFrameRate { get; init; } = 60;
    public bool FullScreen { get; init; }

    /// <summary>Writes a PNG of the window here after <see cref="ScreenshotFrame"/> frames, then asks to close.</summary>
    public string? ScreenshotPath { get; init; }

    public long ScreenshotFrame { get; init; } = 60;
}
