/*
 * Checks how BBTimingMigration.Migrate rewrites stored input and output latencies according to the
 * stored version. The table cases and the fresh profile run on MemoryPreferences, while the last
 * test goes through a real file and reads it back with a second FilePreferences. Each test also
 * checks either that a further Migrate changes nothing or that the current version is stored.
 */
using Bumbalo.Engine.Prefs;
using Bumbalo.Game.Core;

namespace Bumbalo.Game.Tests.Core;

public sealed class TimingMigrationTests
{
    private const string Input = nameof(BBSetting.InputOffset), Output = nameof(BBSetting.OutputOffset);

    /// <summary>
    /// In the rows before version 2 the expected input is 0.055 lower than the stored one (0.085 to
    /// 0.030), and an output of 0.030, less than that, becomes 0. An output nearly equal to the
    /// input (0.033 beside 0.031) is dropped, but from version 3 on equal figures stay.
    /// </summary>
    public static TheoryData<string, int, float?, float?, float?, float?> Cases => new()
    {
        // case, stored version, stored input, output → migrated input, output (null: not stored)
        { "before 2: a microphone run's round trip, twice", 0, 0.085f, 0.086f, 0.030f, null },
        { "before 2: an output slider below the old delay", 0, 0.085f, 0.030f, 0.030f, 0f },
        { "2: a microphone run's round trip, twice", 2, 0.031f, 0.033f, 0.031f, null },
        { "2: taps measured the output apart", 2, 0.031f, 0.012f, 0.031f, 0.012f },
        { "2: an output latency without a round trip", 2, null, 0.012f, null, 0.012f },
        { "3: equal figures set by hand are kept", 3, 0.031f, 0.031f, 0.031f, 0.031f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void StoredLatencies_MeanTodaysLatencies_AfterOneMigration(string theCase, int theVersion, float? theInput, float? theOutput,
        float? theMigratedInput, float? theMigratedOutput)
    {
        var aPreferences = new MemoryPreferences();
        // Version 0 stands for a profile without the version key.
        if (theVersion > 0) aPreferences.SetInt(BBTimingMigration.itsVersionKey, theVersion);
        if (theInput is { } aInput) aPreferences.SetFloat(Input, aInput);
        if (theOutput is { } aOutput) aPreferences.SetFloat(Output, aOutput);

        BBTimingMigration.Migrate(aPreferences);

        Assert.True(Stored(aPreferences, Input) is var aIn && Close(aIn, theMigratedInput), $"{theCase}: input {aIn}");
        Assert.True(Stored(aPreferences, Output) is var aOut && Close(aOut, theMigratedOutput), $"{theCase}: output {aOut}");
        // Once: a second start (and a later calibration) keeps what is stored.
        aPreferences.SetFloat(Input, 0.031f);
        // A version 2 pair this close would lose its output, so a second pass that ignored the
        // stored version would show here.
        aPreferences.SetFloat(Output, 0.031f);
        Assert.False(BBTimingMigration.Migrate(aPreferences));
        Assert.Equal((0.031f, 0.031f), (aPreferences.GetFloat(Input, -1), aPreferences.GetFloat(Output, -1)));
    }

    [Fact]
    public void AFreshProfile_GetsNoLatencies_OnlyTheVersion()
    {
        var aPreferences = new MemoryPreferences();

        // False although the version is written: the result doesn't tell whether anything was
        // stored.
        Assert.False(BBTimingMigration.Migrate(aPreferences));
        Assert.False(aPreferences.HasKey(Input));
        Assert.False(aPreferences.HasKey(Output));
        Assert.Equal(BBTimingMigration.itsVersion, aPreferences.GetInt(BBTimingMigration.itsVersionKey, 0));
    }

    [Fact]
    public void ASettingsFileOfAnEarlierVersion_LoadsMigrated_AndIsWrittenSo()
    {
        string aFolder = Directory.CreateTempSubdirectory("bumbalo-migration-").FullName;
        try
        {
            string aPath = Path.Combine(aFolder, "preferences.json");
            // No version key, so the rules before version 2 apply: 0.085 becomes 0.030, and 0.0861
            // would become 0.0311, close enough to the input to be dropped.
            File.WriteAllText(aPath, "{\"Language\": {\"string\": \"en\"}, \"Calibration\": {\"int\": 1}, "
                + "\"InputOffset\": {\"float\": 0.085}, \"OutputOffset\": {\"float\": 0.0861}}");
            var aPreferences = new FilePreferences(aPath);
            Assert.True(BBTimingMigration.Migrate(aPreferences));
            // The reload below reads the file, so the changes must have reached the disk first.
            Assert.True(aPreferences.WaitUntilFlushed(TimeSpan.FromSeconds(5)));

            var aReloaded = new FilePreferences(aPath);
            Assert.Equal(0.030f, aReloaded.GetFloat(Input, -1), 4);
            Assert.False(aReloaded.HasKey(Output));
            Assert.Equal(1, aReloaded.GetInt(nameof(BBSetting.Calibration), 0));
            Assert.Equal(BBTimingMigration.itsVersion, aReloaded.GetInt(BBTimingMigration.itsVersionKey, 0));
            Assert.False(BBTimingMigration.Migrate(aReloaded));
        }
        finally
        {
            Directory.Delete(aFolder, true);
        }
    }

    private static float? Stored(IPreferences thePreferences, string theKey) => thePreferences.HasKey(theKey) ? thePreferences.GetFloat(theKey, -1) : null;

    /// <summary>
    /// Null matches only null, so a missing key and a stored 0 stay distinct. The tolerance absorbs
    /// float rounding yet still separates 0.030 from 0.031.
    /// </summary>
    private static bool Close(float? theValue, float? theExpected) =>
        theValue is { } aValue ? theExpected is { } aExpected && Math.Abs(aValue - aExpected) < 1e-4f : theExpected == null;
}
