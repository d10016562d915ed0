namespace Bumbalo.Tools.ScoreGen;

/// <summary>One score as written in the rhythm notation: a title, a time signature and its measures.</summary>
public sealed class ScoreSource
{
    public string Title { get; set; } = "";
    public int Beats { get; set; } = 4;
    public int BeatType { get; set; } = 4;
    /// <summary>Beats per minute, for rhythms that are rendered as sound only (play-along tempos live in the catalogue).</summary>
    public int? Tempo { get; set; }
    public List<MeasureSource> Measures { get; } = new();

    /// <summary>Length of a full measure in units of 1/256 quarter note.</summary>
    public int MeasureLength => Beats * 1024 / BeatType;

    /// <summary>Units per beaming group: a dotted quarter in compound time, a quarter otherwise.</summary>
    public int BeamGroupLength => BeatType == 8 && Beats % 3 == 0 ? 384 : 256;

    public bool HasCoda => Measures.Exists(m => m.Items.Exists(i => i is DirectionEvent { Kind: DirectionKind.Coda }));
}

/// <summary>Repeat sign shown instead of the measure's own notes.</summary>
public enum RepeatSign
{
    None,
    OneBar,
    TwoBar,
}

public sealed class MeasureSource
{
    public int Line { get; init; }
    public List<object> Items { get; } = new();
    public bool ForwardRepeat { get; set; }
    public bool BackwardRepeat { get; set; }
    public bool FinalBarline { get; set; }
    public bool DoubleBarline { get; set; }
    /// <summary>Number of the ending that starts at this measure (0: none).</summary>
    public int EndingStart { get; set; }
    /// <summary>Number of the ending that stops at the end of this measure (0: none).</summary>
    public int EndingStop { get; set; }
    public RepeatSign RepeatSign { get; set; }

    public IEnumerable<NoteEvent> Notes => Items.OfType<NoteEvent>();

    public int Duration => Notes.Sum(n => n.Duration);
}

public enum NoteValue
{
    ThirtySecond,
    Sixteenth,
    Eighth,
    Quarter,
    Half,
    Whole,
}

public enum TripletPlace
{
    None,
    Start,
    Middle,
    Stop,
}

public sealed class NoteEvent
{
    public NoteValue Value { get; init; }
    public bool Dotted { get; init; }
    public bool Rest { get; init; }
    public bool Grace { get; init; }
    public bool Accent { get; init; }
    public bool TieStart { get; set; }
    public bool TieStop { get; set; }
    /// <summary>Units; 0 for a grace note.</summary>
    public int Duration { get; set; }
    public TripletPlace Triplet { get; set; }
    /// <summary>Beam states of levels 1 and 2 ("begin", "continue", "end", "forward hook", "backward hook"); null: none.</summary>
    public string?[] Beams { get; } = new string?[2];

    public static int NominalDuration(NoteValue theValue) => theValue switch
    {
        NoteValue.ThirtySecond => 32,
        NoteValue.Sixteenth => 64,
        NoteValue.Eighth => 128,
        NoteValue.Quarter => 256,
        NoteValue.Half => 512,
        _ => 1024,
    };

    public static string TypeName(NoteValue theValue) => theValue switch
    {
        NoteValue.ThirtySecond => "32nd",
        NoteValue.Sixteenth => "16th",
        NoteValue.Eighth => "eighth",
        NoteValue.Quarter => "quarter",
        NoteValue.Half => "half",
        _ => "whole",
    };
}

public enum DirectionKind
{
    Dynamic,
    Crescendo,
    Diminuendo,
    WedgeStop,
    Segno,
    Coda,
    DalSegno,
    Fine,
    DalSegnoAlFine,
    DaCapoAlFine,
}

public sealed class DirectionEvent
{
    public DirectionKind Kind { get; init; }
    /// <summary>For dynamics: the mark ("p", "mf", "f", …).</summary>
    public string Mark { get; init; } = "";
}
