/*
 * Exercises FilePreferences through its file: most checks write with one store and read with a
 * second one on the same path, so a value can't come from the first store's memory. The tests
 * cover round trips and batches, then files that are damaged as a whole or in one value, entries
 * that can't be read as files at all, and a writer process killed midway. The test class creates a
 * temporary folder per instance and deletes it in Dispose.
 */
using System.Diagnostics;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Prefs;
using Bumbalo.Engine.Tests.Support;

namespace Bumbalo.Engine.Tests.Prefs;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bumbalo-prefs-").FullName;
    /// <summary>
    /// The "sub" folder does not exist at first, so a store has to create it on its first write.
    /// Tests that plant a file themselves must create it beforehand.
    /// </summary>
    private string StoreFile => Path.Combine(_dir, "sub", "preferences.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);


    [Fact]
    public void Values_RoundTripThroughTheFile_WithTheirTypesAndDefaults()
    {
        var store = new FilePreferences(StoreFile);
        store.SetInt("Difficulty", 2);
        store.SetFloat("InputOffset", 0.125f);
        store.SetString("Language", "de");
        store.SetString("Etappe 1_3", "ä;\"quoted\"");

        var reopened = new FilePreferences(StoreFile);

        Assert.Equal(2, reopened.GetInt("Difficulty"));
        // 0.125 is exactly 1/8 in binary, so comparing without a tolerance is sound.
        Assert.Equal(0.125f, reopened.GetFloat("InputOffset"));
        Assert.Equal("de", reopened.GetString("Language"));
        Assert.Equal("ä;\"quoted\"", reopened.GetString("Etappe 1_3"));
        Assert.Equal(7, reopened.GetInt("missing", 7));
        // A value stored under another type counts as missing: "Language" holds a text, so GetInt
        // gives the default 7, and "Difficulty" holds an int, so GetString gives "th".
        Assert.Equal(7, reopened.GetInt("Language", 7));
        Assert.Equal("th", reopened.GetString("Difficulty", "th"));
    }

    [Fact]
    public void DeleteOne_AndDeleteAll_ArePersisted()
    {
        var store = new FilePreferences(StoreFile);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.DeleteKey("a");
        // Nothing closes or saves the first store, so a fresh store sees the deletion only if
        // DeleteKey wrote it by itself.
        Assert.False(new FilePreferences(StoreFile).HasKey("a"));
        Assert.True(new FilePreferences(StoreFile).HasKey("b"));

        store.DeleteAll();
        Assert.False(new FilePreferences(StoreFile).HasKey("b"));
    }

    [Fact]
    public void ABatch_ReachesTheFileWhenItsOutermostScopeEnds_AllTogether()
    {
        var store = new FilePreferences(StoreFile);
        store.SetInt("a", 1);
        using (store.Batch())
        {
            store.SetInt("b", 2);
            // Ending the inner scope leaves the outer one open, so the file must still hold "a"
            // and not yet "b".
            using (store.Batch()) store.DeleteKey("a");
            Assert.True(new FilePreferences(StoreFile).HasKey("a"), "the inner scope wrote");
            Assert.False(new FilePreferences(StoreFile).HasKey("b"));
        }
        var reopened = new FilePreferences(StoreFile);
        Assert.Equal((false, 2), (reopened.HasKey("a"), reopened.GetInt("b")));
        // With the batch over, a single change must reach the file at once again.
        store.SetInt("c", 3);
        Assert.Equal(3, new FilePreferences(StoreFile).GetInt("c"));
    }

    [Fact]
    public void FloatsWithoutAJsonNumber_AreStored_AndLaterChangesStillReachTheFile()
    {
        var store = new FilePreferences(StoreFile);
        // JSON has no number for NaN or infinity, and a serializer that refuses them would make
        // the save fail. The int set afterwards shows that saving still works with both values in
        // the store.
        store.SetFloat("InputOffset", float.NaN);
        store.SetFloat("OutputOffset", float.PositiveInfinity);
        store.SetInt("Difficulty", 2);

        var reopened = new FilePreferences(StoreFile);

        Assert.True(float.IsNaN(reopened.GetFloat("InputOffset")));
        Assert.Equal(float.PositiveInfinity, reopened.GetFloat("OutputOffset"));
        Assert.Equal(2, reopened.GetInt("Difficulty"));
    }

    /// <summary>
    /// Bad syntax, a valid document whose root is an array, and an empty file each make the whole
    /// file unreadable. A single bad value costs only its own key, as the damaged-value test shows.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    public void CorruptFile_IsMovedAside_AndTheStoreStartsFromDefaults(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StoreFile)!);
        File.WriteAllText(StoreFile, content);
        // The capture has to start before the store is made, because the constructor reads the
        // file and logs the warning.
        using var log = new LogCapture();

        var store = new FilePreferences(StoreFile);

        Assert.Equal(1, store.GetInt("Background", 1));
        Assert.True(log.Has(LogLevel.Warning, "cannot be read"));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(StoreFile)!, "preferences.json.broken-*"));
        // Storing 0 and reading with default 1 proves that the new file is really used: a lost
        // write would give 1.
        store.SetInt("Background", 0);
        Assert.Equal(0, new FilePreferences(StoreFile).GetInt("Background", 1));
    }

    // Each a value that does not fit its type, beside progress that must survive it.
    public static TheoryData<string, string> DamagedValues => new()
    {
        { "a fraction as an int", "{\"int\": 1.5}" },
        { "an int past 2^31", "{\"int\": 2147483648}" },
        { "an int as a text", "{\"int\": \"2\"}" },
        { "a float past its range", "{\"float\": 1e400}" },
        { "a float as a word", "{\"float\": \"fast\"}" },
        { "a text as a number", "{\"string\": 5}" },
        { "a text of a megabyte", "{\"string\": \"" + new string('x', 1 << 20) + "\"}" },
        { "a bare number", "3" },
        { "null", "null" },
        { "an empty object", "{}" },
        { "a nested object", "{\"int\": {\"int\": 1}}" },
    };

    /// <summary>
    /// Each damaged text stands where the store expects an object such as {"int": 2}. For example,
    /// 2147483648 is one more than int.MaxValue, and a bare 3 lacks the object that names its type.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedValues))]
    public void ADamagedValue_IsDroppedAndNamed_EveryOtherValueIsKept(string kind, string damaged)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StoreFile)!);
        // The damaged entry sits between good ones, so the reader must carry on after dropping it.
        // The last entry shows that the text "NaN" is a valid float, unlike "fast".
        File.WriteAllText(StoreFile, "{\"Etappe 1_1\": {\"int\": 100}, \"Difficulty\": " + damaged
            + ", \"InputOffset\": {\"float\": 0.042}, \"Language\": {\"string\": \"fr\"}, \"OutputOffset\": {\"float\": \"NaN\"}}");
        using var log = new LogCapture();

        var store = new FilePreferences(StoreFile);

        Assert.False(store.HasKey("Difficulty"), kind);
        Assert.Equal(7, store.GetInt("Difficulty", 7));
        Assert.Equal(100, store.GetInt("Etappe 1_1"));
        Assert.Equal(0.042f, store.GetFloat("InputOffset"));
        Assert.Equal("fr", store.GetString("Language"));
        Assert.True(float.IsNaN(store.GetFloat("OutputOffset")));
        Assert.True(log.Has(LogLevel.Warning, "'Difficulty' is dropped"), kind);
        // The file as a whole was readable, so it must stay in place instead of being moved aside.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(StoreFile)!, "preferences.json.broken-*"));
        // The next change rewrites the file from memory, so the kept values must come back and the
        // dropped key must stay gone.
        store.SetInt("Background", 0);
        var reopened = new FilePreferences(StoreFile);
        Assert.Equal(100, reopened.GetInt("Etappe 1_1"));
        Assert.False(reopened.HasKey("Difficulty"));
    }

    public static TheoryData<string> UnusableFiles => new() { "oversized", "link to /dev/zero", "pipe", "dangling link" };

    /// <summary>
    /// The store is opened on a pool thread because a bad read would block. After 20 seconds
    /// WaitAsync throws and the test fails instead of hanging.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public async Task UnusableFile_IsMovedAsideAtOnce_AndTheStoreStartsFromDefaults(string kind)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StoreFile)!);
        switch (kind)
        {
            case "oversized":
                // Valid, but more than the limit: far more than any settings the game writes.
                File.WriteAllText(StoreFile, "{\"Background\": {\"int\": 0}, \"padding\": {\"string\": \"" + new string('x', (int)FileLimits.Settings) + "\"}}");
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(StoreFile, "/dev/zero");
                break;
            case "pipe":
                // mkfifo returns 0 on success, so a pipe that could not be made fails here and not
                // in a misleading check further down.
                Assert.Equal(0, Mono.Unix.Native.Syscall.mkfifo(StoreFile, Mono.Unix.Native.FilePermissions.DEFFILEMODE));
                break;
            default:
                // The target is never created, so the link exists while nothing can be read
                // through it.
                File.CreateSymbolicLink(StoreFile, Path.Combine(_dir, "nowhere"));
                break;
        }
        using var log = new LogCapture();

        // A read that follows the link or waits for the pipe's writer would never end.
        var store = await Task.Run(() => new FilePreferences(StoreFile)).WaitAsync(TimeSpan.FromSeconds(20));

        // The oversized file holds "Background" as 0, so getting 1 shows that nothing was taken
        // from it.
        Assert.Equal(1, store.GetInt("Background", 1));
        Assert.True(log.Has(LogLevel.Warning, "cannot be read"));
        // The listing goes by name, so a link or pipe is counted without being opened.
        Assert.Single(Directory.GetFileSystemEntries(Path.GetDirectoryName(StoreFile)!, "preferences.json.broken-*"));
        // A write must now create an ordinary file at the old path, not go through the link or
        // pipe that stood there.
        store.SetInt("Background", 0);
        Assert.Equal(0, new FilePreferences(StoreFile).GetInt("Background", 1));
    }

    [Fact]
    public void TwoBrokenFilesWithinASecond_AreBothKept()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StoreFile)!);
        File.WriteAllText(StoreFile, "{ first");
        // Only the constructor's effect matters: it moves the broken file away, so the next write
        // creates a new one under the same name.
        _ = new FilePreferences(StoreFile);
        File.WriteAllText(StoreFile, "{ second");
        _ = new FilePreferences(StoreFile);

        // The order of a directory listing is not guaranteed, so the contents are sorted before
        // comparing.
        var aside = Directory.GetFiles(Path.GetDirectoryName(StoreFile)!, "preferences.json.broken-*").Select(File.ReadAllText).Order().ToList();
        // Both within one second, unless the clock's second turned between them: then the names differ anyway.
        Assert.Equal(["{ first", "{ second"], aside);
    }

    [Fact]
    public void Change_IsInTheFileWhenItReturns_AndReachesTheDiskOnAThreadOfItsOwn()
    {
        var store = new FilePreferences(StoreFile);
        store.SetInt("Score", 41);
        store.SetInt("Score", 42);

        // What a killed game leaves: the file as it is the moment the change returned.
        Assert.Equal(42, new FilePreferences(StoreFile).GetInt("Score"));
        // The change is readable by others before it is flushed to the disk, so the flush has to
        // be waited for; false means the time ran out.
        Assert.True(store.WaitUntilFlushed(TimeSpan.FromSeconds(10)), "the file was never flushed");
        Assert.False(File.Exists(StoreFile + ".tmp"));
    }

    [Fact]
    public void StoreKilledWhileWriting_LeavesAReadableFile()
    {
        // The writer is a separate program, because only a process of its own can be killed in the
        // middle of a write without ending the test run.
        string stress = Path.Combine(AppContext.BaseDirectory, "PrefsStress.dll");
        Assert.True(File.Exists(stress), $"{stress} is built with the tests");

        // The rounds share one file, so each child starts from what the killed one before it left.
        for (int round = 0; round < 5; round++)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            info.ArgumentList.Add(stress);
            info.ArgumentList.Add(StoreFile);
            using var child = Process.Start(info)!;
            // Blocks until the child reports in, so the delay below counts from that point and not
            // from the start of the runtime. A child that dies early gives null and fails here.
            Assert.Equal("ready", child.StandardOutput.ReadLine());
            // The delay grows from 150 to 298 ms over the five rounds, so the kills land at
            // different moments of the writing.
            Thread.Sleep(150 + round * 37);
            child.Kill();
            // Kill does not wait for the end of the process, and the file may only be judged once
            // the child can no longer write to it.
            child.WaitForExit(10_000);

            using var log = new LogCapture();
            var store = new FilePreferences(StoreFile);
            Assert.False(log.Has(LogLevel.Warning, "cannot be read"), "the file survived the kill intact");
            // The default of -1 makes a missing counter fail, so an empty but readable file does
            // not pass.
            Assert.True(store.GetInt("counter", -1) >= 0);
        }
    }
}
