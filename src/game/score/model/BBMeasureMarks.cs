using musicxml;

namespace Bumbalo.Game.Score.Model;

/// <summary>
/// The marks of one MusicXML measure that the game uses: repeats, endings, navigation marks, repeat
/// signs, dynamics, hairpins and the time signature. An anchor is the number of <c>note</c> elements
/// (of any kind) before the direction that carries the mark.
/// </summary>
public sealed class BBMeasureMarks
{
    public bool itsHasForwardRepeat;
    public bool itsHasBackwardRepeat;
    /// <summary>A first ending starts here.</summary>
    public bool itsHasStartBarline1;
    /// <summary>A second ending starts here.</summary>
    public bool itsHasStartBarline2;
    public bool itsHasSegno;
    public bool itsHasDalSegno;
    public bool itsHasCoda;
    /// <summary>The Fine measure: the first measure of its part with a fine.</summary>
    public bool itsHasFine;
    public int itsFineNoteIndex;
    /// <summary>D.S. al Fine: a fine after the part's Fine measure.</summary>
    public bool itsHasDalSegnoDelFine;
    public bool itsHasDaCapoAlFine;
    /// <summary>One-bar repeat sign (a note of type "256th").</summary>
    public bool itsHasFaulenzer;
    /// <summary>Two-bar repeat sign (a note of type "512th").</summary>
    public bool itsHasFaulenzerDoppel;
    public bool itsHasPiano;
    public bool itsHasForte;
    public bool itsHasMezzoforte;
    public int itsDynamicNoteIndex;
    public bool itsHasWedgeStart;
    public bool itsHasWedgeStop;
    public int itsWedgeStartNoteIndex;
    public int itsWedgeStopNoteIndex;
    /// <summary>Wedge type of the start; "continue" means none.</summary>
    public int itsWedgeType = (int)eWedgeType.eContinue;
    /// <summary>The time signature shown before the measure, as written; null when the measure has none.</summary>
    public string? itsTimeBeats;
    public string? itsTimeBeatType;

    /// <summary>
    /// Reads the marks of <paramref name="theMeasure"/>. <paramref name="theHadFineAlready"/> belongs to the
    /// part: false before its first measure, set here when the Fine measure is read.
    /// </summary>
    public void ReadData(scorepartwisePartMeasure theMeasure, ref bool theHadFineAlready)
    {
        int aNoteCount = 0;
        foreach (var aItem in theMeasure.Items)
        {
            switch (aItem)
            {
                case barline aBarline:
                    ReadBarline(aBarline);
                    break;
                case note aNote:
                    aNoteCount++;
                    ReadRepeatSign(aNote);
                    break;
                case direction aDirection:
                    if (aDirection.sound != null) ReadSound(aDirection.sound, aNoteCount, ref theHadFineAlready);
                    if (aDirection.directiontype.Length > 0) ReadDirectionType(aDirection.directiontype[0], aNoteCount);
                    break;
                case attributes aAttributes:
                    ReadTime(aAttributes);
                    break;
            }
        }
    }

    /// <summary>True when the measure shows a time signature.</summary>
    public bool HasTimeSignature() => itsTimeBeats != null;

    private void ReadBarline(barline theBarline)
    {
        if (theBarline.repeat?.direction == eBackwardForward.eBackward) itsHasBackwardRepeat = true;
        if (theBarline.repeat?.direction == eBackwardForward.eForward) itsHasForwardRepeat = true;
        if (theBarline.ending is not { type: eStartStopDiscontinue.eStart } aEnding) return;
        if (aEnding.number == "2") itsHasStartBarline2 = true;
        else if (aEnding.number == "1") itsHasStartBarline1 = true;
    }

    private void ReadRepeatSign(note theNote)
    {
        if (theNote.type?.Value == eNoteTypeValue.e512th) itsHasFaulenzerDoppel = true;
        if (theNote.type?.Value == eNoteTypeValue.e256th) itsHasFaulenzer = true;
    }

    private void ReadSound(sound theSound, int theNoteCount, ref bool theHadFineAlready)
    {
        if (theSound.dalsegno != null) itsHasDalSegno = true;
        if (theSound.segno != null) itsHasSegno = true;
        if (theSound.coda != null) itsHasCoda = true;
        if (theSound.fine != null) ReadFine(theNoteCount, ref theHadFineAlready);
        if (theSound.dacapo == eYesNo.eYes) itsHasDaCapoAlFine = true;
    }

    private void ReadFine(int theNoteCount, ref bool theHadFineAlready)
    {
        if (theHadFineAlready)
        {
            itsHasFine = false;
            itsHasDalSegnoDelFine = true;
            return;
        }
        itsHasFine = true;
        theHadFineAlready = true;
        itsFineNoteIndex = theNoteCount;
    }

    // Only the first direction-type of a direction counts.
    private void ReadDirectionType(directiontype theType, int theNoteCount)
    {
        foreach (var aItem in theType.Items)
        {
            if (aItem is dynamics aDynamics) ReadDynamics(aDynamics, theNoteCount);
            else if (aItem is wedge aWedge) ReadWedge(aWedge, theNoteCount);
        }
    }

    private void ReadDynamics(dynamics theDynamics, int theNoteCount)
    {
        foreach (var aKind in theDynamics.ItemsElementName)
        {
            switch (aKind)
            {
                case eDynamicsKind.eF: itsHasForte = true; break;
                case eDynamicsKind.eMf: itsHasMezzoforte = true; break;
                case eDynamicsKind.eP: itsHasPiano = true; break;
                default: continue;
            }
            itsDynamicNoteIndex = theNoteCount;
        }
    }

    private void ReadWedge(wedge theWedge, int theNoteCount)
    {
        if (theWedge.type is eWedgeType.eCrescendo or eWedgeType.eDiminuendo)
        {
            itsWedgeType = (int)theWedge.type;
            itsHasWedgeStart = true;
            itsWedgeStartNoteIndex = theNoteCount;
        }
        else if (theWedge.type == eWedgeType.eStop)
        {
            itsHasWedgeStop = true;
            itsWedgeStopNoteIndex = theNoteCount;
        }
    }

    // The first attributes with a time gives the signature; in its first time the last beats and
    // the last beat-type text count.
    private void ReadTime(attributes theAttributes)
    {
        if (itsTimeBeats != null || theAttributes.time.Length == 0) return;
        var aTime = theAttributes.time[0];
        string aBeats = "", aBeatType = "";
        int aCount = Math.Min(aTime.Items.Length, aTime.ItemsElementName.Length);
        for (int aIndex = 0; aIndex < aCount; aIndex++)
        {
            if (aTime.ItemsElementName[aIndex] == eTimeItemKind.eBeats) aBeats = aTime.Items[aIndex] as string ?? "";
            else if (aTime.ItemsElementName[aIndex] == eTimeItemKind.eBeatType) aBeatType = aTime.Items[aIndex] as string ?? "";
        }
        itsTimeBeats = aBeats;
        itsTimeBeatType = aBeatType;
    }
}
