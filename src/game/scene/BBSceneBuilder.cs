using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Prefs;
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Scene;
using Bumbalo.Game.Core;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Localisation;
using Bumbalo.Game.Ui;
using ORC;

namespace Bumbalo.Game.Scene;

/// <summary>Assembles the game's one scene: services first, then the objects and their components.</summary>
public static class BBSceneBuilder
{
    /// <summary>Wires the static facades to this run's store and content, then builds the scene tree.</summary>
    public static GameObject Build(Engine.Scene.Scene theScene, IPreferences thePreferences, ResourceLoader theResources,
        IPlatform thePlatform, UserFolders theFolders, bool theDevelopmentKeys = false)
    {
        BBStaticState.Reset(thePreferences, theResources.ContentUrl);
        theScene.SetService(theResources);
        theScene.SetService(thePlatform);
        theScene.SetService(theFolders);
        theScene.SetService(new BBDevelopmentKeys(theDevelopmentKeys));

        var aRoot = theScene.CreateObject("Bumbalo");
        var aCore = aRoot.CreateChild("Core");
        aCore.AddComponent<ORCDebug>();
        aCore.AddComponent<ORCDebugFile>();
        aCore.AddComponent<BBStarter>();
        aCore.AddComponent<ORCGetText>();
        aCore.AddComponent<BBData>();
        aRoot.CreateChild("Gui").AddComponent<BBGui>();
        return aRoot;
    }
}
