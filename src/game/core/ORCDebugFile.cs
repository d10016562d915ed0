/*
 * Appends log entries to a text file as a sink of ORCDebug. Awake settles the path, starts the
 * file and registers; from then on ORCDebug calls Log for entries that reach the minimum level,
 * until OnDestroy unregisters. The file is opened and closed for every write, so no handle is held
 * between entries.
 */
using System.Text;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Scene;

namespace ORC;

/// <summary>
/// The file sink: writes "ORCLog.txt" (in the user's documents folder unless a path is set),
/// created anew each run, one line per entry with the fields joined by the separator.
/// </summary>
public sealed class ORCDebugFile : Component, IORCLogger
{
    /// <summary>
    /// ORCDebug compares this with the level of each entry: eError lets eError and eFatal through,
    /// eOff stops even eFatal.
    /// </summary>
    public ORCeDebugLevel itsMinimumLogLevel = ORCeDebugLevel.eError;
    public string itsSeparator = ";";
    public string itsFilePath = "";

    public ORCeDebugLevel GetMinimumLogLevel() => itsMinimumLogLevel;

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(itsFilePath))
        {
            var aFolders = Scene.GetService<UserFolders>() ?? UserFolders.FromEnvironment();
            itsFilePath = Path.Combine(aFolders.Documents, "ORCLog.txt");
        }
        string aHeader = new('=', ("FileLogger started: " + DateTime.Now).Length);
        Write(aHeader + Environment.NewLine, false);
        // Registered last, so no entry can be appended before the write above has replaced the old
        // file.
        ORCDebug.AddLogger(this);
    }

    protected override void OnDestroy() => ORCDebug.RemoveLogger(this);

    public void Log(ORCDebugLog theEntry)
    {
        // A stack trace contains line breaks, so an entry carrying one spans several lines.
        string aLine = string.Format("{0}{6}{1}{6}{2}{6}{3}{6}{4}{6}{5}",
            theEntry.GetLogTime(), theEntry.GetLevel(), theEntry.GetCategory(), theEntry.GetMessage(),
            theEntry.GetObject()?.Name ?? "", theEntry.GetStackTrace(), itsSeparator);
        Write(aLine + Environment.NewLine, true);
    }

    private void Write(string theText, bool theAppend)
    {
        try
        {
            string? aFolder = Path.GetDirectoryName(Path.GetFullPath(itsFilePath));
            if (aFolder != null) Directory.CreateDirectory(aFolder);
            if (theAppend) File.AppendAllText(itsFilePath, theText, Encoding.ASCII);
            else File.WriteAllText(itsFilePath, theText, Encoding.ASCII);
        }
        catch (Exception aError) when (aError is IOException or UnauthorizedAccessException)
        {
            // Reported to the platform log because ORCDebug would hand the error back to this
            // sink, which could fail again without end.
            Bumbalo.Engine.Platform.Log.Error("couldn't write to file " + itsFilePath + ". " + aError.Message);
        }
    }
}
