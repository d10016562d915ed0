using System.Text.Json;
using Bumbalo.Engine.Loop;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Time;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Window;
using Bumbalo.Game.Scene;

namespace Bumbalo.App;

/// <summary>
/// A second start on a profile that a running game holds: it says so, on the console and, with a
/// display, in a window in the player's language, and ends without touching the profile.
/// </summary>
public static class AlreadyRunning
{
    public const int ExitCode = 3;

    private static readonly string[] Translated = ["de", "en", "fr"];

    public static int Show(AppOptions options, UserFolders folders, ResourceLoader resources)
    {
        Console.Error.WriteLine($"bumbalo: a game already runs on the profile in {folders.Config}; carry on in its window");
        if (options.Headless || options.Demo == "audio" || !GameWindow.DisplayAvailable) return ExitCode;
        var scene = new Bumbalo.Engine.Scene.Scene(new StopwatchClock());
        var ui = UiSystem.Install(scene, resources);
        using var window = new GameWindow(ui, new WindowOptions
        {
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            ScreenshotPath = options.Screenshot,
            ScreenshotFrame = options.Frames > 0 ? options.Frames : 60,
        });
        if (!window.Open()) return ExitCode;
        string code = Language(folders.PreferencesFile);
        var screen = BBAlreadyRunning.Build(scene, Path.Combine(resources.ContentRoot, "translations", code + ".po"));
        var loop = new RealLoop(scene, window);
        screen.itsDone = loop.RequestStop;
        using var signals = new StopOnSignals(loop.RequestStop);
        loop.Run(options.Screenshot != null ? 0 : options.Frames);
        return ExitCode;
    }

    /// <summary>The language the player chose, read without changing the file; else the system's, else English.</summary>
    private static string Language(string preferencesFile)
    {
        string? chosen = null;
        string? text = RegularFile.Exists(preferencesFile) ? RegularFile.ReadText(preferencesFile, FileLimits.Settings, out _) : null;
        try
        {
            if (text != null)
            {
                using var stored = JsonDocument.Parse(text);
                if (stored.RootElement.ValueKind == JsonValueKind.Object && stored.RootElement.TryGetProperty("Language", out var language)
                    && language.ValueKind == JsonValueKind.Object && language.TryGetProperty("string", out var code) && code.ValueKind == JsonValueKind.String)
                    chosen = code.GetString();
            }
        }
        catch (JsonException)
        {
            // A damaged file is the running game's to deal with.
        }
        string system = (Environment.GetEnvironmentVariable("LANG") ?? "").Split('_', '.')[0];
        return Translated.FirstOrDefault(c => c == chosen) ?? Translated.FirstOrDefault(c => c == system) ?? "en";
    }
}
