using System.Security.Cryptography;
using System.Xml.Linq;
using Bumbalo.Engine.Platform;
using Bumbalo.Game.Score.Model;
using Bumbalo.Game.Score.Model.Reader;

namespace Bumbalo.Game.Rhythms;

/// <summary>
/// Reads a teacher's MusicXML export (or .mxl) as an own rhythm: the file safely, the rhythm
/// part converted to the game's conventions, the result read by the game's score reader and
/// checked by the content checker's score rules. Nothing throws; a file that cannot be played
/// comes back with one message.
/// </summary>
public static class BBRhythmImport
{
    /// <summary>The file extensions an own rhythm may have.</summary>
    public static readonly string[] itsExtensions = [".musicxml", ".xml", ".mxl"];

    public static bool HasRhythmExtension(string thePath) =>
        itsExtensions.Any(aExtension => thePath.EndsWith(aExtension, StringComparison.OrdinalIgnoreCase));

    public static BBRhythm Import(string thePath)
    {
        var aRhythm = new BBRhythm { itsPath = thePath, itsTitle = Path.GetFileNameWithoutExtension(thePath) };
        var aBytes = BBRhythmFile.ReadBytes(thePath, out string aProblem);
        if (aBytes == null) return Failed(aRhythm, aProblem);
        return FromBytes(aRhythm, aBytes);
    }

    /// <summary>The hash under which an own rhythm's progress is kept: of its bytes, so a renamed file keeps it.</summary>
    public static string Hash(byte[] theBytes) => Convert.ToHexString(SHA256.HashData(theBytes))[..32].ToLowerInvariant();

    private static BBRhythm FromBytes(BBRhythm theRhythm, byte[] theBytes)
    {
        theRhythm.itsHash = Hash(theBytes);
        try
        {
            var aDocument = BBRhythmFile.ReadDocument(theBytes, out string aProblem);
            if (aDocument?.Root == null) return Failed(theRhythm, aProblem);
            return FromDocument(theRhythm, aDocument.Root);
        }
        catch (Exception aException) when (aException is not OutOfMemoryException)
        {
            // A file that breaks the conversion is just a file that cannot be played.
            return Failed(theRhythm, "cannot be read: " + aException.Message);
        }
    }

    private static BBRhythm FromDocument(BBRhythm theRhythm, XElement theRoot)
    {
        if (theRoot.Name.LocalName == "score-timewise")
            return Failed(theRhythm, "is a score-timewise MusicXML file; export it as an ordinary (score-partwise) MusicXML file");
        if (theRoot.Name.LocalName != "score-partwise" || theRoot.Name.NamespaceName.Length != 0)
            return Failed(theRhythm, "is not a MusicXML score (its root element is <" + theRoot.Name.LocalName + ">)");
        if (((string?)theRoot.Element("work")?.Element("work-title") ?? (string?)theRoot.Element("movement-title"))?.Trim() is { Length: > 0 } aTitle)
            theRhythm.itsTitle = aTitle;
        var aChoice = BBRhythmPart.Choose(theRoot);
        if (aChoice.itsPart == null) return Failed(theRhythm, "has no part with measures");
        theRhythm.itsNotes.AddRange(aChoice.itsNotes);
        var aConverter = new BBRhythmConverter(aChoice, theRhythm.itsNotes);
        var aScore = aConverter.Convert();
        if (aScore == null) return Failed(theRhythm, aConverter.itsError ?? "cannot be converted");
        theRhythm.itsBPM = BBRhythmTempo.Read(theRoot, theRhythm.itsNotes);
        theRhythm.itsScoreText = new XDocument(new XDeclaration("1.0", "utf-8", null), aScore).ToString();
        return Check(theRhythm);
    }

    private static BBRhythm Check(BBRhythm theRhythm)
    {
        var aScore = BBScoreReader.Read(theRhythm.itsScoreText, theRhythm.itsPath);
        if (aScore == null) return Failed(theRhythm, "cannot be read as a score (the log says why)");
        var aAnalysis = BBScoreAnalysis.Analyse(aScore, BBRhythm.itsCountInMeasures, theRhythm.itsBPM, out string aError);
        if (aAnalysis == null) return Failed(theRhythm, aError);
        if (aAnalysis.GetProblems().Count > 0) return Failed(theRhythm, aAnalysis.GetProblems()[0]);
        theRhythm.itsNotes.AddRange(aAnalysis.GetNotes());
        theRhythm.itsScore = aScore;
        theRhythm.itsLength = aAnalysis.GetLength();
        return theRhythm;
    }

    private static BBRhythm Failed(BBRhythm theRhythm, string theError)
    {
        theRhythm.itsError = theError;
        return theRhythm;
    }
}
