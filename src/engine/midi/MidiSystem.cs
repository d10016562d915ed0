using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Time;

namespace Bumbalo.Engine.Midi;

/// <summary>
/// The scene's MIDI: the input in use (RtMidi, a MIDI file, or the program's own stand-in), moved
/// on at the start of every frame. Game components find it with Scene.GetService&lt;MidiSystem&gt;().
/// </summary>
public sealed class MidiSystem : ISceneSystem, IDisposable
{
    public MidiSystem(IMidiInput input) => Input = input;

    public IMidiInput Input { get; }

    /// <param name="clock">The clock strokes are timed on; the sound's device clock, so strokes can be placed on its output.</param>
    /// <param name="file">A Standard MIDI File played as the kit's strokes, instead of any device.</param>
    /// <param name="headless">No devices: without a file, a MIDI system with no kit plugged in.</param>
    public static MidiSystem Open(IClock clock, string? file, bool headless)
    {
        if (file != null) return new MidiSystem(new MidiFileInput(file, clock));
        return new MidiSystem(headless ? new HeadlessMidiInput() : new RtMidiInput(clock));
    }

    public void Install(Scene.Scene scene) => scene.AddSystem(this);

    public void Run(FramePhase phase)
    {
        if (phase == FramePhase.Input) Input.Pump();
    }

    public void Dispose() => Input.Dispose();
}
