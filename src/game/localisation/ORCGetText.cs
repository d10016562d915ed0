using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Scene;
using Bumbalo.Game.Core;

namespace ORC;

/// <summary>
/// Fetches the three translation files side by side when the game starts and loads the one of
/// the chosen language into <see cref="GetText"/> on every language change. It listens to the
/// first of the two settings notifications, so labels refreshing on the second see the new table.
/// </summary>
public sealed class ORCGetText : Component
{
    private const string itsCategory = "ORCGetText";
    private const int itsNumberOfLanguageFiles = 3;

    /// <summary>A reader is made from it per file; without one a bare reader is used.</summary>
    public Template? itsFileReaderTemplate;

    /// <summary>Folder of the .po files below the streaming-assets folder.</summary>
    public string itsStreamingAssetsPath = "translations";

    private string itsTranslationsDe = "";
    private string itsTranslationsEn = "";
    private string itsTranslationsFr = "";
    private int itsNumberOfLanguageFilesRed;

    public int GetNumberOfLanguageFilesRead() => itsNumberOfLanguageFilesRed;

    protected override void Awake()
    {
        foreach (var aKey in GetText.GetTranslations().Keys) Log.Info("translationkey: " + aKey);
        BBGlobals.SubscribeSettingsChange(HandleEventSettingsChange);
    }

    protected override void Start() => LoadLanguagesFromFile();

    protected override void OnDestroy() => BBGlobals.UnsubscribeSettingsChange(HandleEventSettingsChange);

    public void LoadLanguagesFromFile()
    {
        LoadLanguageFile("de.po", HandleEventFinishedReadingTranslationsDe);
        LoadLanguageFile("en.po", HandleEventFinishedReadingTranslationsEn);
        LoadLanguageFile("fr.po", HandleEventFinishedReadingTranslationsFr);
    }

    /// <summary>The URL of the translations folder, without a trailing "/".</summary>
    public string GetTranslationsPath() => BBGlobals.GetStreaminAssetPath() + itsStreamingAssetsPath;

    public void HandleEventFinishedReadingTranslationsDe(string theContent, string thePath)
    {
        itsTranslationsDe = theContent;
        CountArrivedFile();
    }

    public void HandleEventFinishedReadingTranslationsEn(string theContent, string thePath)
    {
        itsTranslationsEn = theContent;
        CountArrivedFile();
    }

    public void HandleEventFinishedReadingTranslationsFr(string theContent, string thePath)
    {
        itsTranslationsFr = theContent;
        CountArrivedFile();
    }

    /// <summary>Once all three files are in, storing the language again loads the table (first
    /// notification) and lets the screen manager pick the first screen (second notification).</summary>
    public void SetLanguageIfAllLanguageFilesFinishedLoading()
    {
        if (itsNumberOfLanguageFilesRed != itsNumberOfLanguageFiles) return;
        BBGlobals.SetSettingLanguage(BBGlobals.GetSettingLanguage());
    }

    public void HandleEventSettingsChange(object? theSender, BBSetting theSetting)
    {
        if (theSetting != BBSetting.Language) return;
        SetLanguage(BBGlobals.GetSettingLanguage());
    }

    /// <summary>Empties the table and fills it from the file of the language; other languages
    /// (Thai stands for "not chosen yet") leave it empty.</summary>
    public void SetLanguage(SystemLanguage theLanguage)
    {
        ORCDebug.LogInfo("SetLanguage: " + theLanguage, itsCategory);
        GetText.Clear();
        switch (theLanguage)
        {
            case SystemLanguage.German:
                ReadTranslations("German", "de.po", itsTranslationsDe);
                break;
            case SystemLanguage.French:
                ReadTranslations("French", "fr.po", itsTranslationsFr);
                break;
            case SystemLanguage.English:
                ReadTranslations("English", "en.po", itsTranslationsEn);
                break;
        }
    }

    /// <summary>The .po files of the translations folder when it is a local folder; empty otherwise.</summary>
    public List<string> GetFiles()
    {
        if (!Uri.TryCreate(GetTranslationsPath(), UriKind.Absolute, out var aUri) || !aUri.IsFile) return new List<string>();
        string aFolder = aUri.LocalPath;
        if (!Directory.Exists(aFolder)) return new List<string>();
        var aFiles = Directory.GetFiles(aFolder, "*.po").ToList();
        aFiles.Sort(StringComparer.Ordinal);
        return aFiles;
    }

    public static string SystemLanguageToISO639_1(SystemLanguage theLanguage) => BBLanguageCodes.ToCode(theLanguage);

    public static SystemLanguage ISO639_1ToSystemLanguage(string theCode) => BBLanguageCodes.ToLanguage(theCode);

    private void LoadLanguageFile(string theFileName, Action<string, string> theHandler)
    {
        string aUrl = GetTranslationsPath() + "/" + theFileName;
        var aReader = CreateReader();
        if (aReader == null)
        {
            ORCDebug.LogError("the file reader template makes no BBFileReader; " + aUrl + " is not fetched", itsCategory);
            theHandler("", aUrl);
            return;
        }
        aReader.EventFinishedReadingFile += theHandler;
        aReader.LoadFile(aUrl);
    }

    private BBFileReader? CreateReader()
    {
        var aTemplate = itsFileReaderTemplate ?? BBFileReader.CreateTemplate();
        var aObject = aTemplate.Instantiate(GameObject);
        var aReader = aObject.GetComponent<BBFileReader>();
        if (aReader == null) aObject.Destroy();
        return aReader;
    }

    private void CountArrivedFile()
    {
        itsNumberOfLanguageFilesRed++;
        SetLanguageIfAllLanguageFilesFinishedLoading();
    }

    private void ReadTranslations(string theLanguageName, string theFileName, string theText)
    {
        ORCDebug.LogInfo("ReadTranslations " + theLanguageName, itsCategory);
        GetText.ReadTranslations(theText);
        // A missing or damaged file leaves the texts as they are written, which a player should hear of
        // once; before the files have arrived the table is empty anyway.
        if (GetText.GetTranslations().Count == 0 && itsNumberOfLanguageFilesRed == itsNumberOfLanguageFiles)
            Log.Warning("the " + theLanguageName + " translations (" + itsStreamingAssetsPath + "/" + theFileName + ") hold no entry; the texts are shown untranslated");
    }
}
