using Bumbalo.Engine.Scene;
using ORC;

namespace Bumbalo.Game.Widgets;

/// <summary>
/// Base of every screen panel. The screen manager shows and hides panels by activating their
/// objects; a panel's own camera object (if any) follows it, so effects that belong to one screen
/// never run behind another. A panel's show behaviour runs in its OnEnable (the object becoming
/// active), its hide behaviour in OnDisable.
/// </summary>
public abstract class BBGuiPanel : ORCObject
{
    /// <summary>Index of the background environment that belongs to this panel; negative means none.</summary>
    public int itsEnviroment = -1;

    /// <summary>Optional object shown while the panel is visible and hidden with it.</summary>
    public GameObject? itsCamera;

    /// <summary>The main action, where the keyboard focus starts when the panel is shown.</summary>
    public GameObject? itsDefaultFocus;

    /// <summary>The environment index the screen manager shows behind this panel.</summary>
    public int GetEnviroment() => itsEnviroment;

    /// <summary>True while the panel's object is active in the scene.</summary>
    public bool IsShown() => GameObject.ActiveInHierarchy;

    /// <summary>Shows the panel (and its camera object).</summary>
    public virtual void Show()
    {
        GameObject.SetActive(true);
        itsCamera?.SetActive(true);
    }

    /// <summary>Hides the panel (and its camera object).</summary>
    public virtual void Hide()
    {
        GameObject.SetActive(false);
        itsCamera?.SetActive(false);
    }

    /// <summary>Where an arrow key (x right, y up) takes the keyboard focus from this target, where the
    /// screen has an order of its own (the road of the map); null leaves it to the nearest target that way.</summary>
    public virtual BBGuiKeyTarget? GetArrowTarget(BBGuiKeyTarget theFrom, System.Numerics.Vector2 theDirection) => null;

    /// <summary>What Escape (the back key) does while this panel is the top one; false when it does
    /// nothing here, so the key is left alone.</summary>
    public virtual bool HandleBackKey() => false;
}
