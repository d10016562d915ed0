/*
 * Turns the JSON that a running game writes into typed properties for tests to poll. A test calls
 * Read repeatedly, and each successful call replaces the snapshot held in the properties. Before
 * the first success they hold empty defaults. TargetNamed searches that snapshot only, so its
 * answer is as old as the last Read.
 */
using System.Text.Json;

namespace Bumbalo.App.Tests;

/// <summary>The game's --status file as last written: the screen on top, its targets and texts, and the task's state.</summary>
public sealed class ScreenStatusFile(string path)
{
    public sealed record Target(string Name, double X, double Y, bool Focused);

    public sealed record Beat(int Key, string Type, double ErrorMs);

    public string Screen { get; private set; } = "";
    public bool Fading { get; private set; }
    public IReadOnlyList<Target> Targets { get; private set; } = [];
    public IReadOnlyList<string> Texts { get; private set; } = [];
    public bool ScoreReady { get; private set; }
    public bool Playing { get; private set; }
    public IReadOnlyList<Beat> Beats { get; private set; } = [];

    /// <summary>The whole file as last read, for failure messages.</summary>
    public string Raw { get; private set; } = "";

    /// <summary>Reads the file again; false while it is not there yet.</summary>
    public bool Read()
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // A missing file or folder means the game has not written yet, so the caller may try
            // again. Other I/O errors pass through to the test.
            return false;
        }
        // Parsing precedes the assignments, so malformed JSON throws and leaves the earlier
        // snapshot as it was.
        var root = JsonDocument.Parse(text).RootElement;
        Raw = text;
        Screen = root.GetProperty("screen").GetString()!;
        Fading = root.GetProperty("fading").GetBoolean();
        Targets = root.TryGetProperty("targets", out var targets)
            ? targets.EnumerateArray().Select(t => new Target(t.GetProperty("name").GetString()!, t.GetProperty("x").GetDouble(),
                t.GetProperty("y").GetDouble(), t.GetProperty("focused").GetBoolean())).ToList()
            : [];
        Texts = root.TryGetProperty("texts", out var texts) ? texts.EnumerateArray().Select(t => t.GetString()!).ToList() : [];
        // Without a task the two flags become false and Beats empty, so nothing from an earlier
        // task lingers.
        bool onTask = root.TryGetProperty("task", out var task);
        ScoreReady = onTask && task.GetProperty("scoreReady").GetBoolean();
        Playing = onTask && task.GetProperty("playing").GetBoolean();
        Beats = onTask
            ? task.GetProperty("beats").EnumerateArray().Select(b => new Beat(b.GetProperty("key").GetInt32(), b.GetProperty("type").GetString()!,
                b.GetProperty("errorMs").GetDouble())).ToList()
            : [];
        return true;
    }

    public Target TargetNamed(string name) =>
        Targets.FirstOrDefault(t => t.Name == name) ?? throw new InvalidOperationException($"no target '{name}' on {Screen}: {Raw}");
}
