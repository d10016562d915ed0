using System.Numerics;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Events;

namespace Bumbalo.Game.Ui;

/// <summary>
/// Tells a short tap on one of a list of areas from a drag of the scrolled view they lie on: the
/// release must come within 0.2 s on the same area, moved by less than 2 % of the screen height.
/// </summary>
public sealed class BBGuiTapDetector
{
    public const float itsMaxMoveShare = 0.02f;
    public const float itsMaxSeconds = 0.2f;

    /// <summary>Index of the pressed area, −1 when the press hit none.</summary>
    public int itsClickedIndex = -1;
    public double itsClickedTime;
    public Vector2 itsClickedPosition;

    public void PointerDown(PointerEventData theEvent, IReadOnlyList<UiRect> theAreas, double theNow)
    {
        itsClickedIndex = -1;
        for (int i = 0; i < theAreas.Count; i++)
        {
            if (!IsHit(theAreas[i], theEvent.Position)) continue;
            itsClickedIndex = i;
            itsClickedTime = theNow;
            itsClickedPosition = theEvent.Position;
        }
    }

    /// <summary>The index of the tapped area, or −1 when the release makes no tap.</summary>
    public int PointerUp(PointerEventData theEvent, IReadOnlyList<UiRect> theAreas, double theNow, float theScreenHeight)
    {
        int aPressed = itsClickedIndex;
        itsClickedIndex = -1;
        if (aPressed < 0 || aPressed >= theAreas.Count || !IsHit(theAreas[aPressed], theEvent.Position)) return -1;
        float aMoved = Vector2.Distance(itsClickedPosition, theEvent.Position) / MathF.Max(1, theScreenHeight);
        if (aMoved >= itsMaxMoveShare || theNow - itsClickedTime >= itsMaxSeconds) return -1;
        return aPressed;
    }

    private static bool IsHit(UiRect theArea, Vector2 theScreenPoint) =>
        theArea.GameObject.ActiveInHierarchy && theArea.ContainsScreenPoint(theScreenPoint);
}
