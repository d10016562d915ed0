using System.IO.Compression;
using System.Xml;
using System.Xml.Linq;
using Bumbalo.Engine.Platform;
using Bumbalo.Game.Score.Model.Reader;

namespace Bumbalo.Game.Rhythms;

/// <summary>
/// Reads the XML document of an own-rhythm file: a plain MusicXML file or a compressed .mxl.
/// The file comes from anywhere (a download, a stick), so it is read as hostile: only a regular
/// file under a size cap, no DTD processed and no entity resolved, an .mxl archive read only up
/// to a few entries and a capped unpacked size, and nothing of its contents used as a path.
/// </summary>
public static class BBRhythmFile
{
    /// <summary>The largest file (and the largest unpacked score of an .mxl) accepted; a rhythm
    /// exercise is a few kilobytes, a long exported piece a few hundred.</summary>
    public const long itsMaxBytes = 2L << 20;

    /// <summary>An .mxl with more entries than this is no score archive.</summary>
    public const int itsMaxEntries = 64;

    private const string itsContainerEntry = "META-INF/container.xml";

    /// <summary>The file's bytes, or null with what is wrong.</summary>
    public static byte[]? ReadBytes(string thePath, out string theProblem)
    {
        var aBytes = RegularFile.ReadBytes(thePath, itsMaxBytes, out theProblem);
        if (aBytes != null) return aBytes;
        if (new FileInfo(thePath) is { Exists: true, Length: > itsMaxBytes } aInfo)
            theProblem = "is " + Megabytes(aInfo.Length) + "; an own rhythm may be at most " + Megabytes(itsMaxBytes);
        return null;
    }

    /// <summary>The score document in <paramref name="theBytes"/> (unpacked when it is an .mxl archive), or null with what is wrong.</summary>
    public static XDocument? ReadDocument(byte[] theBytes, out string theProblem)
    {
        theProblem = "";
        if (IsZip(theBytes))
        {
            var aScore = Unpack(theBytes, out theProblem);
            return aScore == null ? null : Parse(aScore, out theProblem);
        }
        return Parse(theBytes, out theProblem);
    }

    private static bool IsZip(byte[] theBytes) => theBytes.Length >= 4 && theBytes[0] == 'P' && theBytes[1] == 'K' && theBytes[2] == 3 && theBytes[3] == 4;

    private static XDocument? Parse(byte[] theBytes, out string theProblem)
    {
        theProblem = "";
        try
        {
            // The reader honours the file's own encoding declaration (notation programs also write UTF-16).
            using var aReader = XmlReader.Create(new MemoryStream(theBytes), CreateSettings());
            return XDocument.Load(aReader, LoadOptions.SetLineInfo);
        }
        catch (XmlException aException)
        {
            theProblem = "is not a MusicXML file: it is not well-formed XML (line " + aException.LineNumber + ", position "
                + aException.LinePosition + ")";
            return null;
        }
    }

    private static XmlReaderSettings CreateSettings()
    {
        var aSettings = BBScoreReader.CreateSettings();
        aSettings.MaxCharactersInDocument = itsMaxBytes;
        return aSettings;
    }

    /// <summary>The score inside an .mxl: the root file its container names, else the first .xml or
    /// .musicxml entry outside META-INF. Entry names are only compared, never opened as paths.</summary>
    private static byte[]? Unpack(byte[] theBytes, out string theProblem)
    {
        try
        {
            using var aArchive = new ZipArchive(new MemoryStream(theBytes), ZipArchiveMode.Read);
            if (aArchive.Entries.Count > itsMaxEntries)
            {
                theProblem = "is a compressed MusicXML file with " + aArchive.Entries.Count + " entries; a score has a handful";
                return null;
            }
            var aEntry = FindScoreEntry(aArchive);
            if (aEntry == null)
            {
                theProblem = "is a compressed file without a MusicXML score inside";
                return null;
            }
            return ReadEntry(aEntry, out theProblem);
        }
        catch (InvalidDataException)
        {
            theProblem = "is a damaged compressed MusicXML file";
            return null;
        }
    }

    private static ZipArchiveEntry? FindScoreEntry(ZipArchive theArchive)
    {
        var aContainer = theArchive.GetEntry(itsContainerEntry);
        string? aRootName = aContainer != null ? ReadRootFileName(aContainer) : null;
        if (aRootName != null && theArchive.GetEntry(aRootName) is { } aRoot) return aRoot;
        return theArchive.Entries.FirstOrDefault(aEntry => !aEntry.FullName.StartsWith("META-INF/", StringComparison.Ordinal)
            && (aEntry.FullName.EndsWith(".xml", StringComparison.OrdinalIgnoreCase) || aEntry.FullName.EndsWith(".musicxml", StringComparison.OrdinalIgnoreCase)));
    }

    private static string? ReadRootFileName(ZipArchiveEntry theContainer)
    {
        var aBytes = ReadEntry(theContainer, out _);
        if (aBytes == null) return null;
        var aDocument = Parse(aBytes, out _);
        return aDocument?.Descendants().FirstOrDefault(aElement => aElement.Name.LocalName == "rootfile")?.Attribute("full-path")?.Value;
    }

    /// <summary>An entry's bytes, read no further than the cap whatever the archive claims its size is.</summary>
    private static byte[]? ReadEntry(ZipArchiveEntry theEntry, out string theProblem)
    {
        theProblem = "";
        using var aStream = theEntry.Open();
        var aBuffer = new MemoryStream();
        var aChunk = new byte[81920];
        int aRead;
        while ((aRead = aStream.Read(aChunk, 0, aChunk.Length)) > 0)
        {
            aBuffer.Write(aChunk, 0, aRead);
            if (aBuffer.Length > itsMaxBytes)
            {
                theProblem = "is a compressed MusicXML file whose score unpacks to more than " + Megabytes(itsMaxBytes);
                return null;
            }
        }
        return aBuffer.ToArray();
    }

    private static string Megabytes(long theBytes) =>
        (theBytes / (1024.0 * 1024.0)).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " MB";
}
