namespace Bumbalo.Engine.Midi;

/// <summary>
/// The computer's MIDI inputs (drum kits, pads, keyboards). The game opens one of them, or all;
/// inputs plugged in or out while it runs are noticed (one log line each) and, where they match
/// what was opened, opened or closed; the run goes on. Strokes are read on the main thread.
/// </summary>
public interface IMidiInput : IDisposable
{
    /// <summary>False when there is no MIDI system to use; <see cref="UnavailableReason"/> says why.</summary>
    bool IsAvailable { get; }

    string UnavailableReason { get; }

    /// <summary>The kind of <see cref="UnavailableReason"/>, for a text in the player's language.</summary>
    MidiProblem Problem { get; }

    /// <summary>The inputs there are now.</summary>
    IReadOnlyList<string> Ports { get; }

    /// <summary>The inputs opened now.</summary>
    IReadOnlyList<string> OpenPorts { get; }

    /// <summary>How many inputs are open now (read every frame, so without a list).</summary>
    int OpenPortCount { get; }

    /// <summary>Listens to the named input, or to every input (also those plugged in later) when null.</summary>
    void Open(string? port);

    /// <summary>Stops listening; strokes not read yet are dropped.</summary>
    void Close();

    bool IsOpen { get; }

    /// <summary>The next stroke, oldest first.</summary>
    bool TryRead(out MidiStroke stroke);

    /// <summary>Strokes lost because the game did not read them in time.</summary>
    long Dropped { get; }

    /// <summary>Moves the input on (files and stand-ins deliver what is due); real devices deliver on their own thread.</summary>
    void Pump();
}
