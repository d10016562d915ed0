using System.Collections;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Scene;
using Bumbalo.Game.Core;

namespace Bumbalo.Game.Catalogue;

/// <summary>
/// The picture twin of <see cref="BBFileReader"/>: loads one picture named by a URL inside the
/// content folder, announces it (with no picture after a failure) and removes its own scene object.
/// </summary>
public sealed class BBImageReader : Component
{
    private string itsImageName = "";

    /// <summary>(picture or nothing, URL, image name).</summary>
    public event Action<Picture?, string, string>? EventFinishedReadingFile;

    public void SetImageName(string theName) => itsImageName = theName;

    public void LoadFile(string theUrl)
    {
        if (!IsActiveAndEnabled)
        {
            Finish(null, theUrl, "the reader is not active");
            return;
        }
        StartRoutine(ReadFile(theUrl));
    }

    private IEnumerator ReadFile(string theUrl)
    {
        // Loading is immediate; waiting a frame keeps the announcement asynchronous like a fetch.
        yield return null;
        var aLoader = Scene.GetService<ResourceLoader>();
        if (aLoader == null)
        {
            Finish(null, theUrl, "no packaged resources in this scene");
            yield break;
        }
        string? aResourcePath = ToResourcePath(aLoader, theUrl);
        if (aResourcePath == null)
        {
            Finish(null, theUrl, "only pictures of the content folder can be loaded");
            yield break;
        }
        var aPicture = aLoader.LoadPicture(aResourcePath);
        Finish(aPicture, theUrl, aPicture == null ? "no readable picture there" : "");
    }

    /// <summary>"file:///…/content/data/x.png" → "data/x"; null for URLs outside the content folder.</summary>
    private static string? ToResourcePath(ResourceLoader theLoader, string theUrl)
    {
        if (!theUrl.StartsWith(theLoader.ContentUrl, StringComparison.Ordinal)) return null;
        string aRelative = Uri.UnescapeDataString(theUrl[theLoader.ContentUrl.Length..]);
        return Path.ChangeExtension(aRelative, null);
    }

    private void Finish(Picture? thePicture, string theUrl, string theError)
    {
        if (theError.Length > 0) Log.Error("Cannot load file: " + theUrl + ". Error: " + theError);
        try
        {
            EventFinishedReadingFile?.Invoke(thePicture, theUrl, itsImageName);
        }
        finally
        {
            GameObject.Destroy();
        }
    }
}
