namespace Bumbalo.Engine.Platform;

/// <summary>
/// The platform log: every line goes to standard error, to the log file once one is opened,
/// and to any listener (tests listen here). Safe to call from any thread. Nothing here throws:
/// a log file that cannot be written (a full disk) is given up with one line on standard error.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    // Each with the state scope it was added in: a line written inside a scope reaches that
    // scope's listeners only; a line from outside every scope (a thread the sound library
    // started) reaches all.
    private static readonly List<(Action<LogLevel, string> Listener, StateScope? Scope)> Listeners = new();
    private static readonly Switch ProcessSwitch = new();
    private static StreamWriter? _file;

    private sealed class Switch
    {
        public bool ToStandardError = true;
    }

    /// <summary>False silences standard error (tests and benchmarks keep their output readable).</summary>
    public static bool WriteToStandardError
    {
        get => StateScope.Of(ProcessSwitch, static () => new Switch()).ToStandardError;
        set => StateScope.Of(ProcessSwitch, static () => new Switch()).ToStandardError = value;
    }

    public static string? FilePath { get; private set; }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void AddListener(Action<LogLevel, string> listener)
    {
        lock (Gate) Listeners.Add((listener, StateScope.Current));
    }

    public static void RemoveListener(Action<LogLevel, string> listener)
    {
        lock (Gate)
        {
            int at = Listeners.FindIndex(l => l.Listener == listener);
            if (at >= 0) Listeners.RemoveAt(at);
        }
    }

    /// <summary>Starts writing every line to this file as well (a new file each run; the last
    /// run's file is kept beside it as "….1", so the log of a crashed run survives one restart).</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            CloseFileLocked();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                KeepLastRun(path);
                // Unbuffered below the writer: a line that fails to reach the disk is not kept to fail again.
                var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
                _file = new StreamWriter(stream) { AutoFlush = true };
                FilePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                FilePath = null;
                WriteStandardError($"[warning] log file {path} cannot be written: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate) CloseFileLocked();
    }

    public static void Write(LogLevel level, string message)
    {
        string line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{level.ToString().ToLowerInvariant()}] {message}";
        var scope = StateScope.Current;
        bool toStandardError = WriteToStandardError;
        Action<LogLevel, string>[] listeners;
        lock (Gate)
        {
            if (toStandardError) WriteStandardError(line);
            WriteFileLocked(line);
            listeners = Listeners.Where(l => scope == null || l.Scope == scope).Select(l => l.Listener).ToArray();
        }
        foreach (var listener in listeners) listener(level, message);
    }

    // The last run's log survives one restart; when it cannot be kept, the new run still logs.
    private static void KeepLastRun(string path)
    {
        try
        {
            if (File.Exists(path)) File.Move(path, path + ".1", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WriteStandardError($"[warning] the last log {path} cannot be kept as {path}.1: {e.Message}");
        }
    }

    private static void WriteFileLocked(string line)
    {
        if (_file == null) return;
        try
        {
            _file.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            // A full disk must not take the game down with it. The writer still holds the line it
            // could not write and would try again on every line and at closing: drop it.
            WriteStandardError($"[warning] log file {FilePath} cannot be written any more: {e.Message}");
            AbandonFileLocked();
        }
    }

    private static void CloseFileLocked()
    {
        try
        {
            _file?.Dispose();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            WriteStandardError($"[warning] log file {FilePath} cannot be closed cleanly: {e.Message}");
            AbandonFileLocked();
        }
        _file = null;
        FilePath = null;
    }

    // Closes the file without writing what the writer still holds.
    private static void AbandonFileLocked()
    {
        var stream = _file?.BaseStream;
        _file = null;
        FilePath = null;
        try
        {
            stream?.Dispose();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // Nothing more to lose: the file is given up either way.
        }
    }

    private static void WriteStandardError(string line)
    {
        try
        {
            Console.Error.WriteLine(line);
        }
        catch (IOException)
        {
            // A closed standard error (the terminal went away) is no reason to stop.
        }
    }
}
