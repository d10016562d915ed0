/*
 * Parses a rhythm source into a ScoreSource that is checked, with ties linked and beams set. Parse
 * makes a parser per text, lets ReadLines feed headers to TryHeader and tokens to ReadToken, then
 * calls Finish for whatever needs the whole score. Current opens a measure on its first content
 * and a barline closes it, while fields hold what is still open between tokens: a triplet, an
 * ending, grace notes, a forward repeat. The first mistake throws a RhythmSyntaxException.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Bumbalo.Tools.ScoreGen;

/// <summary>A mistake in a rhythm source, with its file and line.</summary>
public sealed class RhythmSyntaxException(string theFile, int theLine, string theMessage)
    : Exception($"{theFile}:{theLine}: {theMessage}");

/// <summary>
/// Reads the compact rhythm notation (see tools/scoregen/README.md): header lines "title:", "time:" and "tempo:", then
/// measures separated by barline tokens, each measure a list of note, rest and mark tokens.
/// </summary>
public sealed partial class RhythmParser
{
    private static readonly HashSet<string> Dynamics = ["pp", "p", "mp", "mf", "f", "ff"];

    private readonly string _file;
    private readonly ScoreSource _score = new();
    /// <summary>
    /// The measure being filled; null from a barline until the next content arrives.
    /// </summary>
    private MeasureSource? _current;
    /// <summary>
    /// The line Error reports, counted from 1. The checks in Finish set it back to the line of the
    /// measure they look at.
    /// </summary>
    private int _line;
    /// <summary>
    /// Remembers a forward repeat until Current creates the measure it belongs to.
    /// </summary>
    private bool _forwardPending;
    /// <summary>
    /// Number of the ending still open, or 0. It outlives barlines, as an ending may span several
    /// measures.
    /// </summary>
    private int _openEnding;
    /// <summary>
    /// Grace notes read but not yet placed. They also outlive a barline: in "g | q" the grace note
    /// lands in the second measure, beside its note.
    /// </summary>
    private int _pendingGraces;
    /// <summary>
    /// The notes of the open triplet; null means no triplet is open, so an empty list and null
    /// differ.
    /// </summary>
    private List<NoteEvent>? _triplet;

    private RhythmParser(string theFile)
    {
        _file = theFile;
    }

    public static ScoreSource ParseFile(string thePath) => Parse(File.ReadAllText(thePath), thePath);

    public static ScoreSource Parse(string theText, string theFileName)
    {
        var parser = new RhythmParser(theFileName);
        parser.ReadLines(theText.Replace("\r\n", "\n").Split('\n'));
        parser.Finish();
        return parser._score;
    }

    private void ReadLines(string[] theLines)
    {
        for (int i = 0; i < theLines.Length; i++)
        {
            _line = i + 1;
            string text = theLines[i].Trim();
            if (text.Length == 0 || text.StartsWith('#')) continue;
            // A header may stand on any line and the last value wins, since measure lengths are
            // checked only in Finish.
            if (TryHeader(text)) continue;
            foreach (var token in Tokenise(text)) ReadToken(token);
        }
    }

    private bool TryHeader(string theText)
    {
        var match = HeaderPattern().Match(theText);
        // A misspelt header falls through to the tokens and is reported there as an unknown token.
        if (!match.Success) return false;
        string value = match.Groups[2].Value.Trim();
        switch (match.Groups[1].Value)
        {
            case "title":
                _score.Title = value;
                break;
            case "tempo":
                if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int tempo) || tempo <= 0)
                    throw Error($"tempo '{value}' is not a positive whole number");
                _score.Tempo = tempo;
                break;
            case "time":
                var time = TimePattern().Match(value);
                if (!time.Success) throw Error($"time signature '{value}' is not of the form 4/4");
                _score.Beats = int.Parse(time.Groups[1].Value, CultureInfo.InvariantCulture);
                _score.BeatType = int.Parse(time.Groups[2].Value, CultureInfo.InvariantCulture);
                // Passes 6/8, for instance, and refuses 3/16 and 0/4.
                if (_score.BeatType is not (2 or 4 or 8) || _score.Beats < 1) throw Error($"time signature '{value}' is not supported");
                break;
        }
        return true;
    }

    /// <summary>
    /// The padding lets triplet brackets touch their notes: "3(e e e)" becomes "3(", "e", "e", "e",
    /// ")". Barlines get none, so "q|" stays one token and is refused.
    /// </summary>
    private static IEnumerable<string> Tokenise(string theText) =>
        theText.Replace("3(", " 3( ").Replace(")", " ) ").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);

    private void ReadToken(string theToken)
    {
        switch (theToken)
        {
            case "|" or "|:" or ":|" or ":|:" or "|." or "||":
                ReadBarline(theToken);
                return;
            case "3(":
                if (_triplet != null) throw Error("a triplet cannot start inside a triplet");
                _triplet = new List<NoteEvent>();
                return;
            case ")":
                CloseTriplet();
                return;
            case "g":
                _pendingGraces++;
                return;
            case "%" or "%%":
                Current().RepeatSign = theToken == "%" ? RepeatSign.OneBar : RepeatSign.TwoBar;
                return;
            case "]":
                if (_openEnding == 0) throw Error("']' without an open ending");
                // The bracket has to come before the barline, because after it Current would open
                // a new measure.
                Current().EndingStop = _openEnding;
                _openEnding = 0;
                return;
        }
        // ReadNote comes last, as it is the one that throws for a token nobody recognises.
        if (TryEnding(theToken) || TryDirection(theToken)) return;
        ReadNote(theToken);
    }

    /// <summary>
    /// A barline with no content since the last one closes nothing, so a leading "|" does no harm;
    /// the kinds that mark the measure before them fail then. The token ":|:" marks both the closed
    /// measure and the next.
    /// </summary>
    private void ReadBarline(string theToken)
    {
        var closed = CloseMeasure();
        if (theToken is ":|" or ":|:")
        {
            if (closed == null) throw Error("a backward repeat needs a measure before it");
            closed.BackwardRepeat = true;
        }
        if (theToken == "|.") (closed ?? throw Error("a final barline needs a measure before it")).FinalBarline = true;
        if (theToken == "||") (closed ?? throw Error("a double barline needs a measure before it")).DoubleBarline = true;
        if (theToken is "|:" or ":|:") _forwardPending = true;
    }

    private bool TryEnding(string theToken)
    {
        var match = EndingPattern().Match(theToken);
        if (!match.Success) return false;
        if (_openEnding != 0) throw Error($"ending {_openEnding} is still open");
        int number = match.Groups[1].Value[0] - '0';
        Current().EndingStart = number;
        // "[1]" opens and closes within one measure, whereas "[1" stays open until a "]".
        if (match.Groups[2].Success && match.Groups[2].Length > 0) Current().EndingStop = number;
        else _openEnding = number;
        return true;
    }

    private bool TryDirection(string theToken)
    {
        DirectionEvent? direction = theToken switch
        {
            _ when Dynamics.Contains(theToken) => new DirectionEvent { Kind = DirectionKind.Dynamic, Mark = theToken },
            "cresc" => new DirectionEvent { Kind = DirectionKind.Crescendo },
            "dim" => new DirectionEvent { Kind = DirectionKind.Diminuendo },
            "stop" => new DirectionEvent { Kind = DirectionKind.WedgeStop },
            "segno" => new DirectionEvent { Kind = DirectionKind.Segno },
            "coda" => new DirectionEvent { Kind = DirectionKind.Coda },
            "ds" => new DirectionEvent { Kind = DirectionKind.DalSegno },
            "fine" => new DirectionEvent { Kind = DirectionKind.Fine },
            "dsalfine" => new DirectionEvent { Kind = DirectionKind.DalSegnoAlFine },
            "dcalfine" => new DirectionEvent { Kind = DirectionKind.DaCapoAlFine },
            _ => null,
        };
        if (direction == null) return false;
        if (_triplet != null) throw Error($"'{theToken}' cannot stand inside a triplet");
        // Directions share the list with the notes, so a mark is written at the point where it was
        // read.
        Current().Items.Add(direction);
        return true;
    }

    /// <summary>
    /// Reads a token such as "rq.", a dotted quarter rest, or "e&gt;~", an accented eighth tied to
    /// the next note. Pending grace notes go into the measure first, which puts them ahead of their
    /// note.
    /// </summary>
    private void ReadNote(string theToken)
    {
        var match = NotePattern().Match(theToken);
        if (!match.Success) throw Error($"unknown token '{theToken}'");
        var value = match.Groups[2].Value[0] switch
        {
            'w' => NoteValue.Whole,
            'h' => NoteValue.Half,
            'q' => NoteValue.Quarter,
            'e' => NoteValue.Eighth,
            's' => NoteValue.Sixteenth,
            _ => NoteValue.ThirtySecond,
        };
        bool rest = match.Groups[1].Length > 0;
        bool dotted = match.Groups[3].Length > 0;
        string marks = match.Groups[4].Value;
        if (rest && marks.Length > 0) throw Error($"a rest cannot carry '{marks}'");
        if (rest && _pendingGraces > 0) throw Error("grace notes must stand before a note, not a rest");
        AddGraces();
        int nominal = NoteEvent.NominalDuration(value);
        var note = new NoteEvent
        {
            Value = value,
            Dotted = dotted,
            Rest = rest,
            Accent = marks.Contains('>'),
            TieStart = marks.Contains('~'),
            Duration = dotted ? nominal * 3 / 2 : nominal,
        };
        // The note goes into the triplet list and the measure alike. Both hold the same object, so
        // CloseTriplet can change its duration in place.
        if (_triplet != null)
        {
            if (dotted) throw Error("dotted notes inside a triplet are not supported");
            _triplet.Add(note);
        }
        Current().Items.Add(note);
    }

    private void AddGraces()
    {
        for (; _pendingGraces > 0; _pendingGraces--)
        {
            if (_triplet != null) throw Error("grace notes inside a triplet are not supported");
            // Carries no duration; beaming and tie linking skip grace notes.
            Current().Items.Add(new NoteEvent { Value = NoteValue.Eighth, Grace = true });
        }
    }

    // Three notes in the time of two; the units are spread so that the group keeps its exact length
    // (85, 85, 86 for eighths), which keeps the timeline on the beat.
    private void CloseTriplet()
    {
        if (_triplet == null) throw Error("')' without '3('");
        if (_triplet.Count != 3 || _triplet.Select(n => n.Value).Distinct().Count() != 1)
            throw Error("a triplet holds three notes of one value");
        int total = 2 * NoteEvent.NominalDuration(_triplet[0].Value);
        for (int k = 0; k < 3; k++)
        {
            // Subtracting rounded running totals makes the rounding cancel out. For quarters the
            // total is 512 and the ends fall at 170, 341 and 512, giving 170, 171 and 171.
            _triplet[k].Duration = (k + 1) * total / 3 - k * total / 3;
            _triplet[k].Triplet = k switch { 0 => TripletPlace.Start, 1 => TripletPlace.Middle, _ => TripletPlace.Stop };
        }
        _triplet = null;
    }

    /// <summary>
    /// Each token that adds content goes through here, so the measure takes the line of its first
    /// content and uses up the pending forward repeat.
    /// </summary>
    private MeasureSource Current()
    {
        if (_current != null) return _current;
        _current = new MeasureSource { Line = _line, ForwardRepeat = _forwardPending };
        _forwardPending = false;
        return _current;
    }

    private MeasureSource? CloseMeasure()
    {
        if (_triplet != null) throw Error("a triplet cannot cross a barline");
        var closed = _current;
        if (closed != null) _score.Measures.Add(closed);
        _current = null;
        return closed;
    }

    /// <summary>
    /// Closes a last measure that has no barline, then rejects whatever is still open. Ties wait
    /// until all measures are known because they may cross barlines.
    /// </summary>
    private void Finish()
    {
        CloseMeasure();
        if (_openEnding != 0) throw Error($"ending {_openEnding} is never closed with ']'");
        if (_pendingGraces > 0) throw Error("grace notes at the end have no note to belong to");
        if (_score.Measures.Count == 0) throw Error("the score has no measures");
        foreach (var measure in _score.Measures) CheckMeasure(measure);
        LinkTies();
        foreach (var measure in _score.Measures) Beaming.Apply(measure, _score.BeamGroupLength);
    }

    private void CheckMeasure(MeasureSource theMeasure)
    {
        _line = theMeasure.Line;
        if (theMeasure.RepeatSign != RepeatSign.None)
        {
            // A repeat-sign measure returns before the length check, as it has no notes to add up.
            if (theMeasure.Notes.Any()) throw Error("a repeat-sign measure holds no notes of its own");
            return;
        }
        // The game opens a repeated section at a forward repeat and ignores a backward repeat on the same measure.
        if (theMeasure.ForwardRepeat && theMeasure.BackwardRepeat)
            throw Error("a repeated section of a single measure is not played twice by the game; use a one-bar repeat sign '%'");
        // The length must match exactly, so an upbeat has to be filled up with rests.
        if (theMeasure.Duration != _score.MeasureLength)
            throw Error($"measure lasts {theMeasure.Duration} units, the time signature asks for {_score.MeasureLength}");
    }

    private void LinkTies()
    {
        // One flat list over all measures makes the next entry the next note even across a
        // barline. Grace notes are left out so they cannot catch a tie.
        var timed = _score.Measures.SelectMany(m => m.Notes.Where(n => !n.Grace).Select(n => (Note: n, m.Line))).ToList();
        for (int i = 0; i < timed.Count; i++)
        {
            if (!timed[i].Note.TieStart) continue;
            _line = timed[i].Line;
            if (i + 1 >= timed.Count || timed[i + 1].Note.Rest) throw Error("a tie needs a note after it");
            timed[i + 1].Note.TieStop = true;
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Error(...)" and the
    /// compiler sees that the path ends.
    /// </summary>
    private RhythmSyntaxException Error(string theMessage) => new(_file, _line, theMessage);

    [GeneratedRegex(@"^(title|time|tempo):(.*)$")]
    private static partial Regex HeaderPattern();

    [GeneratedRegex(@"^(\d+)/(\d+)$")]
    private static partial Regex TimePattern();

    /// <summary>
    /// Admits endings 1 and 2 only, which is why a single digit is enough in TryEnding.
    /// </summary>
    [GeneratedRegex(@"^\[([12])(\])?$")]
    private static partial Regex EndingPattern();

    /// <summary>
    /// Groups: rest, length letter, dot, marks. A letter added here also needs an arm in ReadNote,
    /// whose last arm takes whatever is left as a thirty-second.
    /// </summary>
    [GeneratedRegex(@"^(r?)([whqest])(\.?)([>~]*)$")]
    private static partial Regex NotePattern();
}
