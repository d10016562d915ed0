using System.Text.Json;
using System.Text.Json.Serialization;
using Bumbalo.Engine.Platform;

namespace Bumbalo.Engine.Prefs;

/// <summary>
/// The store on disk: a JSON file rewritten on every change. Each write goes to a temporary file
/// that is flushed to disk and then renamed over the old one, so a crash at any moment leaves
/// either the old or the new file. It is read value by value: a value that does not fit its type
/// is dropped and named in the log, and all others are kept. Only a file that cannot be read at
/// all is moved aside, and the game then starts from defaults.
/// The new file is in place when a change returns, so a killed game keeps it; only the wait until
/// the disk itself holds it (the flush, milliseconds on a busy disk) happens on a thread of its own.
/// </summary>
public sealed class FilePreferences : MemoryPreferences
{
    // A float that is NaN or infinite (a failed measurement) must still be storable: JSON has no
    // literal for it, and a write that throws would lose this and every later change.
    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    public FilePreferences(string path)
    {
        FilePath = Path.GetFullPath(path);
        _flusher = new DiskFlusher(FilePath);
        Load();
    }

    public string FilePath { get; }

    /// <summary>Waits until the last write is on the disk itself (or the wait gives up); true when it is.</summary>
    public bool WaitUntilFlushed(TimeSpan timeout) => _flusher.WaitUntilFlushed(timeout);

    protected override void Changed() => Save();

    /// <summary>
    /// Writes the file again when it has gone from the disk since it was last written (someone
    /// deleted it while the game ran), so what is stored lasts beyond this run. True when it did.
    /// </summary>
    public bool RestoreIfRemoved()
    {
        if (!_written || File.Exists(FilePath) || Directory.Exists(FilePath)) return false;
        Log.Warning($"preferences file {FilePath} was removed while the game ran; it is written again from what the game holds");
        Save();
        return true;
    }

    private bool _written;
    private readonly DiskFlusher _flusher;

    private void Load()
    {
        // A dangling link is there too: it cannot be read, and is moved aside like a broken file.
        if (!RegularFile.Exists(FilePath)) return;
        string? text = RegularFile.ReadText(FilePath, FileLimits.Settings, out string problem);
        if (text == null)
        {
            MoveAside("it " + problem);
            return;
        }
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            MoveAside(e.Message);
            return;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                MoveAside("the file holds no object");
                return;
            }
            // Value by value: one that does not fit its type goes, every other one stays.
            foreach (var property in document.RootElement.EnumerateObject())
            {
                var value = StoredValue.Read(property.Value, out string wrong);
                if (value != null) Values[property.Name] = value;
                else Log.Warning($"preferences file {FilePath}: the value of '{Shortened(property.Name)}' is dropped ({wrong}); every other value is kept");
            }
        }
        _written = true;
    }

    private static string Shortened(string text) => text.Length <= 80 ? text : text[..80] + "…";

    private void MoveAside(string reason)
    {
        Values.Clear();
        try
        {
            string aside = MoveToFreeName($"{FilePath}.broken-{DateTime.Now:yyyyMMdd-HHmmss}");
            Log.Warning($"preferences file {FilePath} cannot be read ({reason}); moved to {aside}, starting from defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"preferences file {FilePath} cannot be read ({reason}) nor moved aside ({e.Message}); starting from defaults");
        }
    }

    // Two broken files within one second must not overwrite each other.
    private string MoveToFreeName(string aside)
    {
        for (int n = 1; ; n++)
        {
            string candidate = n == 1 ? aside : $"{aside}-{n}";
            if (RegularFile.Exists(candidate)) continue;
            try
            {
                File.Move(FilePath, candidate, overwrite: false);
                return candidate;
            }
            catch (IOException) when (RegularFile.Exists(candidate) && n < 1000)
            {
                // Taken between the look and the move: try the next name.
            }
        }
    }

    private void Save()
    {
        string temp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(Values, JsonOptions);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                stream.Write(bytes);
            File.Move(temp, FilePath, overwrite: true);
            _written = true;
            _flusher.Request();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The old file is untouched; only the half-written copy goes (it may fill a full disk).
            Log.Error($"preferences cannot be written to {FilePath}: {e.Message}");
            try
            {
                File.Delete(temp);
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"the unfinished copy {temp} cannot be removed: {e2.Message}");
            }
        }
    }
}
