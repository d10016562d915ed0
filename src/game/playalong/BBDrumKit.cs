using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Midi;
using Bumbalo.Game.Core;

namespace Bumbalo.Game.Playalong;

/// <summary>
/// An electronic drum kit or pad over MIDI as a beat source beside the microphone's detector:
/// every stroke (a Note On above velocity 0, on the notes the setting allows) is a beat, placed
/// where it arrived on the MIDI thread, carried onto the output sample clock
/// (<see cref="GetLastBeatOnsetFrame"/>, as the detector's onset is). Strokes closer than the
/// dead time are one beat. The kit is listened to while someone holds it: a run or a
/// calibration in drum-kit mode, or the settings screen's check.
/// </summary>
public sealed class BBDrumKit : BBEventGenerator
{
    /// <summary>Seconds after a beat in which further strokes belong to it (a flam, a double trigger).</summary>
    public float itsMinDistanceBetweenBeats = 0.1f;

    /// <summary>The last stroke the kit sent, beat or not: the settings screen's check shows it.</summary>
    public int itsLastNote = -1;
    public int itsLastVelocity;

    /// <summary>Strokes heard since the start, beats or not.</summary>
    public long itsStrokes;

    private MidiSystem? itsMidi;
    private AudioSystem? itsAudio;
    private readonly HashSet<object> itsHolders = new();
    private long itsLastBeatOnsetFrame = -1;
    private int itsLastBeatVelocity;
    private double itsLastBeatTime = double.NegativeInfinity;
    private IReadOnlySet<int> itsNotes = new HashSet<int>();

    public override void ORCAwake()
    {
        itsMidi = Scene.GetService<MidiSystem>();
        itsAudio = Scene.GetService<AudioSystem>();
    }

    /// <summary>The MIDI inputs of the computer; null when the scene has none.</summary>
    public IMidiInput? GetInput() => itsMidi?.Input;

    public bool IsAvailable() => itsMidi?.Input.IsAvailable == true;

    public bool IsListening() => itsHolders.Count > 0;

    /// <summary>A kit is plugged in and listened to.</summary>
    public bool HasKit() => itsMidi?.Input.OpenPortCount > 0;

    /// <summary>Listens to every input while at least one holder holds it; the first holder opens it.</summary>
    public void Hold(object theHolder)
    {
        if (!itsHolders.Add(theHolder) || itsHolders.Count > 1 || itsMidi == null) return;
        itsNotes = BBGlobals.GetSettingMidiNotes();
        itsLastBeatTime = double.NegativeInfinity;
        itsMidi.Input.Open(null);
    }

    public void Release(object theHolder)
    {
        if (!itsHolders.Remove(theHolder) || itsHolders.Count > 0) return;
        itsMidi?.Input.Close();
    }

    /// <summary>The mixer output frame the last beat arrived at; -1 before the first.</summary>
    public long GetLastBeatOnsetFrame() => itsLastBeatOnsetFrame;

    /// <summary>When the last beat arrived, seconds on the sound's device clock (read on the MIDI thread).</summary>
    public double GetLastBeatArrival() => itsLastBeatTime;

    /// <summary>The last beat's velocity (1 to 127).</summary>
    public int GetLastBeatVelocity() => itsLastBeatVelocity;

    /// <summary>Frame-clock time (seconds) at which the last beat arrived, the scale the metronome's clicks are on.</summary>
    public double GetLastBeatOnsetTime() => itsAudio?.FrameClockTimeOf(itsLastBeatOnsetFrame) ?? Time.Time;

    protected override void Update() => ReadStrokes();

    /// <summary>Turns the strokes that arrived since the last frame into beats, oldest first.</summary>
    public void ReadStrokes()
    {
        if (itsMidi == null) return;
        while (itsMidi.Input.TryRead(out var aStroke)) TakeStroke(aStroke);
    }

    private void TakeStroke(MidiStroke theStroke)
    {
        itsStrokes++;
        itsLastNote = theStroke.Note;
        itsLastVelocity = theStroke.Velocity;
        if (itsNotes.Count > 0 && !itsNotes.Contains(theStroke.Note)) return;
        if (theStroke.Time - itsLastBeatTime < itsMinDistanceBetweenBeats) return;
        itsLastBeatTime = theStroke.Time;
        itsLastBeatVelocity = theStroke.Velocity;
        itsLastBeatOnsetFrame = itsAudio != null ? (long)Math.Round(itsAudio.OutputFrameAtDeviceTime(theStroke.Time)) : -1;
        RaiseEvent(true);
    }
}
