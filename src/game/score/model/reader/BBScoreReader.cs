using System.Xml;
using musicxml;
using ORC;

namespace Bumbalo.Game.Score.Model.Reader;

/// <summary>
/// Fills the score model from the complete text of one MusicXML score-partwise file. Only that text is
/// read: a DOCTYPE is skipped unprocessed and no entity or schema is resolved, so a score can neither
/// reach outside itself nor expand into a huge document. Failures are logged and give null.
/// </summary>
public static class BBScoreReader
{
    /// <summary>The largest score text accepted, in characters; the game's scores are a few hundred kilobytes.</summary>
    public const int itsMaxCharacters = 8 * 1024 * 1024;

    private const string itsCategory = "BBScoreReader";
    private const string itsRootName = "score-partwise";

    /// <summary>The score tree of <paramref name="theText"/>, or null when the text cannot be read.</summary>
    /// <param name="theFileName">Names the file in log messages.</param>
    public static scorepartwise? Read(string theText, string theFileName)
    {
        if (string.IsNullOrWhiteSpace(theText))
        {
            LogError(theFileName, "is empty");
            return null;
        }
        if (theText.Length > itsMaxCharacters)
        {
            LogError(theFileName, $"is too large ({theText.Length} characters, at most {itsMaxCharacters})");
            return null;
        }
        try
        {
            using var aStringReader = new StringReader(theText);
            using var aXmlReader = XmlReader.Create(aStringReader, CreateSettings());
            return ReadDocument(new BBXmlInput(aXmlReader, theFileName), aXmlReader);
        }
        catch (BBScoreRefusedException aException)
        {
            LogError(theFileName, $"is refused ({aException.Message})");
            return null;
        }
        catch (XmlException aException)
        {
            LogError(theFileName, $"is not well-formed XML (line {aException.LineNumber}, position {aException.LinePosition}): {aException.Message}");
            return null;
        }
        catch (Exception aException)
        {
            // Nothing may escape to the loader; a score that breaks the reader is just unreadable.
            LogError(theFileName, $"cannot be read: {aException.Message}");
            return null;
        }
    }

    /// <summary>Settings for reading a document that comes from outside: no DTD, no entity, no resolver.</summary>
    internal static XmlReaderSettings CreateSettings() => new()
    {
        DtdProcessing = DtdProcessing.Ignore,
        XmlResolver = null,
        MaxCharactersInDocument = itsMaxCharacters,
        MaxCharactersFromEntities = 1024,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
        IgnoreWhitespace = true,
        CloseInput = true,
    };

    private static scorepartwise? ReadDocument(BBXmlInput theInput, XmlReader theReader)
    {
        theReader.MoveToContent();
        if (theReader.NodeType != XmlNodeType.Element || theReader.LocalName != itsRootName || theReader.NamespaceURI.Length != 0)
        {
            string aRoot = theReader.NodeType != XmlNodeType.Element ? "missing"
                : theReader.NamespaceURI.Length == 0 ? $"'{theReader.Name}'"
                : $"'{theReader.LocalName}' in namespace '{theReader.NamespaceURI}'";
            LogError(theInput.FileName, $"is not a score-partwise document ({theInput.Where}): the root element is {aRoot}");
            return null;
        }
        var aScore = ReadScore(theInput);
        // Reading on to the end makes the parser check that nothing malformed follows the root.
        while (theReader.Read()) { }
        return aScore;
    }

    private static scorepartwise ReadScore(BBXmlInput theInput) => new()
    {
        version = theInput.Attribute("version") ?? "1.0",
        part = theInput.ReadAll("part", ReadPart),
    };

    private static scorepartwisePart ReadPart(BBXmlInput theInput) => new()
    {
        id = theInput.Attribute("id") ?? "",
        measure = theInput.ReadAll("measure", BBMeasureReader.Read),
    };

    private static void LogError(string theFileName, string theText) =>
        ORCDebug.LogError($"Score '{theFileName}' {theText}", itsCategory);
}
