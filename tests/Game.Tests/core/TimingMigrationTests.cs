using Bumbalo.Engine.Prefs;
using Bumbalo.Game.Core;

namespace Bumbalo.Game.Tests.Core;

public sealed class TimingMigrationTests
{
    [Fact]
    public void LatenciesOfAnEarlierVersion_LoseTheOldCaptureDelay_Once()
    {
        var aPreferences = new MemoryPreferences();
        aPreferences.SetFloat(nameof(BBSetting.InputOffset), 0.085f);
        aPreferences.SetFloat(nameof(BBSetting.OutputOffset), 0.030f);

        Assert.True(BBTimingMigration.Migrate(aPreferences));
        Assert.Equal(0.030f, aPreferences.GetFloat(nameof(BBSetting.InputOffset), -1), 4);
        // Below the old delay: nothing of the world was in it.
        Assert.Equal(0f, aPreferences.GetFloat(nameof(BBSetting.OutputOffset), -1));

        // A second start (and a later calibration) keeps what is stored.
        aPreferences.SetFloat(nameof(BBSetting.InputOffset), 0.031f);
        Assert.False(BBTimingMigration.Migrate(aPreferences));
        Assert.Equal(0.031f, aPreferences.GetFloat(nameof(BBSetting.InputOffset), -1));
    }

    [Fact]
    public void AFreshProfile_GetsNoLatencies_OnlyTheVersion()
    {
        var aPreferences = new MemoryPreferences();

        Assert.False(BBTimingMigration.Migrate(aPreferences));
        Assert.False(aPreferences.HasKey(nameof(BBSetting.InputOffset)));
        Assert.Equal(BBTimingMigration.itsVersion, aPreferences.GetInt(BBTimingMigration.itsVersionKey, 0));
    }
}
