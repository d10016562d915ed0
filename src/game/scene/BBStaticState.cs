using Bumbalo.Engine.Prefs;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Core;
using ORC;

namespace Bumbalo.Game.Scene;

/// <summary>The game's static tables (registry, log module, translations, catalogue, settings facade).</summary>
public static class BBStaticState
{
    /// <summary>Forgets everything an earlier scene left behind and wires the settings facade anew.</summary>
    public static void Reset(IPreferences thePreferences, string theContentUrl)
    {
        ORCAccessor.Clear();
        ORCDebug.ForgetInstance();
        GetText.Clear();
        BBData.ClearCatalogue();
        BBGlobals.Configure(thePreferences, theContentUrl);
        BBPlayers.SetArchiveFolder(null);
    }
}
