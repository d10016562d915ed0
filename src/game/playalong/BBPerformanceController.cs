using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui.Render;
using ORC;

namespace Bumbalo.Game.Playalong;

/// <summary>
/// Keeps the frame cheap while a child plays: the camera's post-processing effects and the
/// decorative objects are switched off while the task (or calibration) screen is open.
/// </summary>
public sealed class BBPerformanceController : ORCObject
{
    /// <summary>The camera effects to switch off.</summary>
    public PostEffect[] itsPostProcessingBehaviours = [];

    /// <summary>Decorative objects to deactivate.</summary>
    public GameObject[] itsPerformanceElements = [];

    /// <summary>Effects and decoration off.</summary>
    public void Fast() => Switch(false);

    /// <summary>Effects and decoration on again.</summary>
    public void Beautiful() => Switch(true);

    private void Switch(bool theOn)
    {
        foreach (var aEffect in itsPostProcessingBehaviours)
            if (!aEffect.IsDestroyed) aEffect.Enabled = theOn;
        foreach (var aObject in itsPerformanceElements)
            if (!aObject.IsDestroyed) aObject.SetActive(theOn);
    }
}
