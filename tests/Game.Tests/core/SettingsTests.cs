/*
 * Checks how BBGlobals reads, stores and announces settings, and which of them a reset through
 * BBPreferences keeps. Each test gets its own MemoryPreferences, configured into the static
 * BBGlobals by the constructor, and puts values in on one side to read them on the other: raw keys
 * in the store, typed settings in BBGlobals. Log is static as well, so tests that listen to it
 * take their listener off in a finally block.
 */
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Prefs;
using Bumbalo.Game.Core;

namespace Bumbalo.Game.Tests.Core;

public class SettingsTests
{
    private readonly MemoryPreferences _store = new();

    /// <summary>
    /// Runs before every test case, so no stored value passes from one to the next.
    /// </summary>
    public SettingsTests() => BBGlobals.Configure(_store, "file:///content/");

    [Fact]
    public void FreshInstallation_ReadsTheDefaults()
    {
        // With nothing stored the language is Thai, whereas a stored code that is not known reads
        // as English.
        Assert.Equal(SystemLanguage.Thai, BBGlobals.GetSettingLanguage());
        Assert.Equal(0, BBGlobals.GetSettingDifficulty());
        Assert.Equal(0, BBGlobals.GetSettingInput());
        Assert.Equal((int)eAnimal.eElephant, BBGlobals.GetSettingAnimalCurrent());
        Assert.Equal(0f, BBGlobals.GetSettingInputOffset());
        Assert.Equal(0f, BBGlobals.GetSettingOutputOffset());
        // The second argument is what comes back while nothing is stored, so these lines expect
        // just what they pass in.
        Assert.True(BBGlobals.GetSetting(BBSetting.Background, true));
        Assert.True(BBGlobals.GetSetting(BBSetting.SFX, true));
        Assert.False(BBGlobals.GetSetting(BBSetting.Calibration, false));
    }

    // A stored value out of its range, as a hand-edited or damaged file holds it, and what is used instead.
    public static TheoryData<string, float, float, bool> OutOfRange => new()
    {
        { "InputOffset", float.NaN, 0f, true },
        { "InputOffset", float.PositiveInfinity, 0f, true },
        { "OutputOffset", float.NegativeInfinity, 0f, true },
        { "InputOffset", 5.2f, 0f, true },
        { "OutputOffset", -2.5f, 0f, true },
        { "InputOffset", 2f, 2f, false },
        { "OutputOffset", -0.04f, -0.04f, false },
        { "Difficulty", 99, 2, true },
        { "Difficulty", -1, 0, true },
        { "Difficulty", 1, 1, false },
    };

    /// <summary>
    /// Offsets outside the range fall back to 0 and are not cut to the limit, while a difficulty is
    /// moved to the nearest end: 99 becomes 2 and -1 becomes 0. An offset of exactly 2 is still
    /// used.
    /// </summary>
    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void AValueOutOfRange_IsNotUsed_AndSaidOnceInTheLog(string key, float stored, float used, bool logged)
    {
        // The difficulty is stored as an int and the offsets as floats, the types their getters
        // read.
        if (key == "Difficulty") _store.SetInt(key, (int)stored);
        else _store.SetFloat(key, stored);
        var lines = new List<string>();
        // Only warnings that name this key are kept, so other messages in the shared log do not
        // disturb the count.
        void Listen(LogLevel level, string message) { if (level == LogLevel.Warning && message.Contains(key)) lines.Add(message); }
        Log.AddListener(Listen);
        try
        {
            // Three reads, because a getter that warned each time would leave three lines where
            // one is expected.
            for (int i = 0; i < 3; i++)
            {
                // The difficulty is an int and widens to float here, so one comparison serves all
                // rows.
                float read = key switch
                {
                    "Difficulty" => BBGlobals.GetSettingDifficulty(),
                    "InputOffset" => BBGlobals.GetSettingInputOffset(),
                    _ => BBGlobals.GetSettingOutputOffset(),
                };
                Assert.Equal(used, read);
            }
        }
        finally
        {
            Log.RemoveListener(Listen);
        }
        Assert.Equal(logged ? 1 : 0, lines.Count(l => l.Contains("lies outside", StringComparison.Ordinal)));
    }

    /// <summary>
    /// German, French and Serbo-Croatian have codes of their own; Chinese, Hindi and Unknown are
    /// stored as "en", so they read back as English.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.German, "de")]
    [InlineData(SystemLanguage.French, "fr")]
    [InlineData(SystemLanguage.SerboCroatian, "sc")]
    [InlineData(SystemLanguage.ChineseSimplified, "en")]
    [InlineData(SystemLanguage.ChineseTraditional, "en")]
    [InlineData(SystemLanguage.Hindi, "en")]
    [InlineData(SystemLanguage.Unknown, "en")]
    public void Language_IsStoredAsItsTwoLetterCode(SystemLanguage language, string code)
    {
        BBGlobals.SetSettingLanguage(language);
        Assert.Equal(code, _store.GetString("Language"));
    }

    /// <summary>
    /// The code goes into the store directly, past the setter, so codes that the setter would not
    /// write can be tried.
    /// </summary>
    [Theory]
    [InlineData("xx", SystemLanguage.English)]
    [InlineData("", SystemLanguage.English)]
    [InlineData("th", SystemLanguage.Thai)]
    [InlineData("fr", SystemLanguage.French)]
    public void StoredCode_ReadsBackAsALanguage(string code, SystemLanguage expected)
    {
        _store.SetString("Language", code);
        Assert.Equal(expected, BBGlobals.GetSettingLanguage());
    }

    [Fact]
    public void Setter_WritesThenNotifiesChangeBeforeChanged()
    {
        var heard = new List<string>();
        // Subscribed in the opposite order to the expected one. The fallback 9 would appear if a
        // subscriber were called before the value was stored.
        BBGlobals.SubscribeSettingsChanged((_, s) => heard.Add($"changed {s} {_store.GetInt("Background", 9)}"));
        BBGlobals.SubscribeSettingsChange((_, s) => heard.Add($"change {s} {_store.GetInt("Background", 9)}"));

        BBGlobals.SetSetting(BBSetting.Background, false);

        // Both entries show 0, the stored form of false, so each phase already finds the new value
        // in the store.
        Assert.Equal(new[] { "change Background 0", "changed Background 0" }, heard);
    }

    [Fact]
    public void SetSettingInput_LogsTheValueBeforeStoringIt()
    {
        var logged = new List<string>();
        // Looks into the store while the message is being logged; -1 means that Input is not there
        // yet.
        Action<LogLevel, string> aListener = (l, m) => logged.Add($"{l} {m} stored={_store.GetInt("Input", -1)}");
        // Keeps the message off the test run's error output; the finally block switches it on
        // again for the whole process.
        Log.WriteToStandardError = false;
        Log.AddListener(aListener);
        try
        {
            BBGlobals.SetSettingInput(1);
        }
        finally
        {
            Log.RemoveListener(aListener);
            Log.WriteToStandardError = true;
        }

        Assert.Equal(new[] { "Info SetSettingInput: 1 stored=-1" }, logged);
        Assert.Equal(1, BBGlobals.GetSettingInput());
    }

    [Fact]
    public void FailingSubscriber_IsLogged_AndTheOthersStillHearTheChange()
    {
        var heard = new List<string>();
        var logged = new List<string>();
        Action<LogLevel, string> aListener = (l, m) => logged.Add(m);
        Log.WriteToStandardError = false;
        Log.AddListener(aListener);
        // Fails in the first phase, ahead of a second subscriber to the same phase and one to the
        // next; both must still be called.
        BBGlobals.SubscribeSettingsChange((_, _) => throw new InvalidOperationException("broken loader"));
        BBGlobals.SubscribeSettingsChange((_, s) => heard.Add($"change {s}"));
        BBGlobals.SubscribeSettingsChanged((_, s) => heard.Add($"changed {s}"));
        try
        {
            BBGlobals.SetSettingDifficulty(2);
        }
        finally
        {
            Log.RemoveListener(aListener);
            Log.WriteToStandardError = true;
        }

        // The exception reaches neither the caller nor the store: the setter returns and the value
        // is saved.
        Assert.Equal(2, _store.GetInt("Difficulty"));
        Assert.Equal(new[] { "change Difficulty", "changed Difficulty" }, heard);
        // The failure is not swallowed silently: its message must turn up in the log.
        Assert.Contains(logged, m => m.Contains("broken loader"));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(5, true)]
    [InlineData(-1, true)]
    public void OnOffSetting_AnyNonZeroReadsAsYes(int stored, bool expected)
    {
        // Written as a raw number, since 5 and -1 are not what the setter stores. The false passed
        // as fallback below means that a true can only come from the stored value.
        _store.SetInt("SFX", stored);
        Assert.Equal(expected, BBGlobals.GetSetting(BBSetting.SFX, false));
    }

    [Fact]
    public void ClearPreferences_KeepsTheSettings_AndWipesProgress()
    {
        BBGlobals.SetSettingLanguage(SystemLanguage.French);
        BBGlobals.SetSettingDifficulty(2);
        BBGlobals.SetSettingInputOffset(0.05f);
        BBGlobals.SetSettingOutputOffset(0.12f);
        BBGlobals.SetSettingMidiOffset(0.02f);
        BBGlobals.SetSettingMidiNotes("38");
        BBGlobals.SetSetting(BBSetting.Background, false);
        BBGlobals.SetSetting(BBSetting.SFX, false);
        BBGlobals.SetSetting(BBSetting.Calibration, true);
        BBGlobals.SetSetting(BBSetting.Headphones, true);
        BBGlobals.SetSettingInput(2);
        // Input and animal are set to values other than their defaults, so that their return to 0
        // and 1 can be seen after the reset.
        BBGlobals.SetSettingAnimalCurrent(3);
        _store.SetInt("Etappe 1_1", 80);
        _store.SetFloat("exercisetime", 120f);
        BBPreferences.SetProgressed();
        // Subscribed after the preparation, so the list holds only what the reset itself
        // announces.
        var heard = new List<BBSetting>();
        BBGlobals.SubscribeSettingsChanged((_, s) => heard.Add(s));

        BBPreferences.ClearPreferences();

        Assert.Equal(SystemLanguage.French, BBGlobals.GetSettingLanguage());
        Assert.Equal(2, BBGlobals.GetSettingDifficulty());
        Assert.Equal(0.05f, BBGlobals.GetSettingInputOffset());
        Assert.Equal(0.12f, BBGlobals.GetSettingOutputOffset());
        Assert.Equal(0.02f, BBGlobals.GetSettingMidiOffset());
        Assert.Equal(new[] { 38 }, BBGlobals.GetSettingMidiNotes());
        Assert.False(BBGlobals.GetSetting(BBSetting.Background, true));
        Assert.False(BBGlobals.GetSetting(BBSetting.SFX, true));
        Assert.True(BBGlobals.GetSetting(BBSetting.Calibration, false));
        Assert.True(BBGlobals.GetSetting(BBSetting.Headphones, false));
        // Metronom had never been written: it comes back off.
        Assert.Equal(0, _store.GetInt("Metronom", 7));
        Assert.Equal(0, BBGlobals.GetSettingInput());
        Assert.Equal(1, BBGlobals.GetSettingAnimalCurrent());
        Assert.False(_store.HasKey("Etappe 1_1"));
        Assert.False(_store.HasKey("exercisetime"));
        Assert.False(BBPreferences.GetProgressed());
        // Each setting that is kept is announced once, in exactly this order; a new one among them
        // changes this list. Input and animal are reset without an announcement.
        Assert.Equal(new[] { BBSetting.Language, BBSetting.Difficulty, BBSetting.InputOffset, BBSetting.OutputOffset,
            BBSetting.MidiOffset, BBSetting.MidiNotes, BBSetting.Background, BBSetting.SFX, BBSetting.Metronom, BBSetting.Calibration, BBSetting.Headphones }, heard);
    }

    [Fact]
    public void Language_PersistsOnDisk_AndAFreshStoreReadsItBack()
    {
        string dir = Directory.CreateTempSubdirectory("bumbalo-lang-").FullName;
        try
        {
            string file = Path.Combine(dir, "preferences.json");
            // Takes the place of the constructor's memory store, so the setter below writes to a
            // real file.
            BBGlobals.Configure(new FilePreferences(file), "file:///content/");
            BBGlobals.SetSettingLanguage(SystemLanguage.German);

            Assert.Contains("\"Language\"", File.ReadAllText(file));
            Assert.Contains("\"de\"", File.ReadAllText(file));
            // A second store on the same file: the language can now only come from disk and not
            // from the first store's memory.
            BBGlobals.Configure(new FilePreferences(file), "file:///content/");
            Assert.Equal(SystemLanguage.German, BBGlobals.GetSettingLanguage());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
