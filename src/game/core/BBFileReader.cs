using System.Collections;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Scene;

namespace Bumbalo.Game.Core;

/// <summary>
/// Fetches one text file by URL, announces it and then removes its own scene object.
/// The announcement also comes after a failed fetch, so callers that count arrivals never stall.
/// </summary>
public sealed class BBFileReader : Component
{
    /// <summary>(fetched text, URL); the text is empty after a failure.</summary>
    public event Action<string, string>? EventFinishedReadingFile;

    /// <summary>A template that makes a bare reader object, for scenes that configure none.</summary>
    public static Template CreateTemplate() => new(nameof(BBFileReader), theParent =>
    {
        var aObject = theParent.CreateChild(nameof(BBFileReader));
        aObject.AddComponent<BBFileReader>();
        return aObject;
    });

    public void LoadFile(string theUrl)
    {
        if (!IsActiveAndEnabled)
        {
            Finish("", theUrl, "the reader is not active");
            return;
        }
        StartRoutine(ReadFile(theUrl));
    }

    private IEnumerator ReadFile(string theUrl)
    {
        var aLoader = Scene.GetService<ResourceLoader>();
        if (aLoader == null)
        {
            Finish("", theUrl, "no packaged resources in this scene");
            yield break;
        }
        var aRequest = aLoader.FetchText(theUrl);
        yield return aRequest;
        Finish(aRequest.Text, theUrl, aRequest.Error);
    }

    private void Finish(string theText, string theUrl, string theError)
    {
        if (theError.Length > 0) Log.Error("Cannot load file: " + theUrl + ". Error: " + theError);
        try
        {
            EventFinishedReadingFile?.Invoke(theText, theUrl);
        }
        finally
        {
            GameObject.Destroy();
        }
    }
}
