using System.Text.Encodings.Web;
using System.Text.Json;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Widgets;

namespace Bumbalo.App;

/// <summary>
/// --status FILE: keeps a small JSON file up to date with what a test driving the real window
/// needs to know, since it sees only pixels: the screen on top, where its targets lie in window
/// pixels, the texts it shows, and on the task screen whether Play can be pressed and how the
/// beats of the run were judged. Rewritten whole (through a rename) when it changed, at most
/// ten times a second, so a reader never sees half a file.
/// </summary>
public sealed class ScreenStatus : ISceneSystem
{
    private const double SecondsBetweenLooks = 0.1;

    private readonly Bumbalo.Engine.Scene.Scene _scene;
    private readonly UiSystem _ui;
    private readonly string _path;
    private readonly System.Diagnostics.Stopwatch _sinceLook = System.Diagnostics.Stopwatch.StartNew();
    private string _written = "";
    private bool _failed;

    private ScreenStatus(Bumbalo.Engine.Scene.Scene scene, UiSystem ui, string path)
    {
        _scene = scene;
        _ui = ui;
        _path = Path.GetFullPath(path);
    }

    public static void Install(Bumbalo.Engine.Scene.Scene scene, UiSystem ui, string path) => scene.AddSystem(new ScreenStatus(scene, ui, path));

    public void Run(FramePhase phase)
    {
        if (_failed || phase != FramePhase.EndOfFrame || _sinceLook.Elapsed.TotalSeconds < SecondsBetweenLooks) return;
        _sinceLook.Restart();
        var gui = _scene.FindComponent<BBGui>();
        if (gui == null) return;
        string status = Describe(gui);
        if (status == _written) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            string temporary = _path + ".new";
            File.WriteAllText(temporary, status);
            File.Move(temporary, _path, overwrite: true);
            _written = status;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _failed = true;
            Log.Error($"the status file {_path} cannot be written ({e.Message}); it is no longer kept up to date");
        }
    }

    private string Describe(BBGui gui)
    {
        var top = gui.GetTopPanel();
        var output = new MemoryStream();
        // The texts are kept readable for a person looking at the file.
        using (var json = new Utf8JsonWriter(output, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteString("screen", top?.GetType().Name ?? "");
            json.WriteBoolean("fading", gui.itsBlackFade?.GameObject.ActiveSelf == true);
            if (top != null)
            {
                WriteTargets(json, top);
                WriteTexts(json, top);
            }
            if (gui.itsPanelTask is BBGuiTask task && task.IsShown()) WriteTask(json, task);
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(output.ToArray());
    }

    // Centres and sizes in window pixels (origin upper left), which is what a pointer is moved to.
    private void WriteTargets(Utf8JsonWriter json, BBGuiPanel top)
    {
        var focus = _scene.FindComponent<BBGuiKeyboard>()?.GetFocus();
        json.WriteStartArray("targets");
        foreach (var target in BBGuiKeyboard.GetTargets(top))
        {
            var box = _ui.Screen.WorldRectToWindow(target.GetRect().WorldBounds);
            json.WriteStartObject();
            json.WriteString("name", target.GameObject.Name);
            json.WriteNumber("x", Math.Round(box.X + box.Width / 2));
            json.WriteNumber("y", Math.Round(box.Y + box.Height / 2));
            json.WriteNumber("width", Math.Round(box.Width));
            json.WriteNumber("height", Math.Round(box.Height));
            json.WriteBoolean("focused", target == focus);
            json.WriteEndObject();
        }
        json.WriteEndArray();
    }

    private static void WriteTexts(Utf8JsonWriter json, BBGuiPanel top)
    {
        json.WriteStartArray("texts");
        foreach (var text in top.GameObject.GetComponentsInChildren<Text>())
            if (text.IsActiveAndEnabled && text.Content.Length > 0) json.WriteStringValue(text.Content);
        json.WriteEndArray();
    }

    private static void WriteTask(Utf8JsonWriter json, BBGuiTask task)
    {
        json.WriteStartObject("task");
        json.WriteBoolean("scoreReady", task.IsScoreReady());
        json.WriteBoolean("playing", task.IsPlaying());
        json.WriteStartArray("beats");
        foreach (var beat in task.itsGuiRuntime?.GetResult().itsTimingErrors ?? [])
        {
            json.WriteStartObject();
            json.WriteNumber("key", beat.itsKey);
            json.WriteString("type", beat.itsType.ToString());
            json.WriteNumber("errorMs", Math.Round(beat.itsErrorMs, 1));
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }
}
