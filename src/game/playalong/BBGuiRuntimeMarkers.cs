using System.Numerics;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Game.Score.View;

namespace Bumbalo.Game.Playalong;

/// <summary>
/// The markers of one run on the score: a cursor under every note that has passed unjudged, a
/// fading judgement mark under every judged note, and at the end the permanent result display,
/// which repeats every judgement where it was shown during play.
/// </summary>
public sealed class BBGuiRuntimeMarkers
{
    // A judgement hangs 1.3 measure heights below the measure's top edge, a cursor 1.4.
    private const float itsHitMarkerInset = 1f + 1.5f / 5f;
    private const float itsCursorMarkerInset = 1.4f;

    /// <summary>Judgements in the order they were marked, and their marker positions in the batching parent's space.</summary>
    public readonly List<BBGuiNote.eHitType> itsResultsType = new();
    public readonly List<Vector2> itsResultsPosition = new();

    /// <summary>The permanent result markers.</summary>
    public readonly List<GameObject> itsResultsHitMarkers = new();

    /// <summary>Cursor marker per start key of a drawn note.</summary>
    public readonly Dictionary<int, BBGuiHitMarker> itsCursorPositions = new();

    public bool HasCursor(int theKey) => itsCursorPositions.ContainsKey(theKey);

    public void PlaceCursor(BBGuiRuntime theRuntime, int theKey, BBGuiNote theNote)
    {
        var aRect = PlaceUnderMeasure(theRuntime.itsMarkerCursor, theNote, itsCursorMarkerInset);
        var aCursor = aRect?.GameObject.GetComponent<BBGuiHitMarker>();
        if (aCursor != null) itsCursorPositions[theKey] = aCursor;
    }

    /// <summary>A late judgement replaces the cursor of its note.</summary>
    public void DestroyCursor(int theKey)
    {
        if (itsCursorPositions.Remove(theKey, out var aCursor)) aCursor.DestroyMarker();
    }

    public void DestroyCursors()
    {
        foreach (var aCursor in itsCursorPositions.Values)
            if (!aCursor.IsDestroyed) aCursor.DestroyMarker();
        itsCursorPositions.Clear();
    }

    public void PlaceHitMarker(BBGuiRuntime theRuntime, BBGuiNote.eHitType theHitType, BBGuiNote theNote)
    {
        var aMarker = PlaceUnderMeasure(GetTemplate(theRuntime, theHitType), theNote, itsHitMarkerInset);
        if (aMarker == null) return;
        itsResultsType.Add(theHitType);
        var aWorld = aMarker.Position;
        var aParent = theRuntime.itsBatchingParent;
        itsResultsPosition.Add(aParent != null ? aParent.InverseTransformPoint(aWorld) : aWorld);
    }

    /// <summary>Every judgement of the run as a marker that stays, opaque, where it was during play.</summary>
    public void InstantiateResults(BBGuiRuntime theRuntime)
    {
        var aParent = theRuntime.itsBatchingParent;
        if (aParent == null) return;
        for (int aIndex = 0; aIndex < itsResultsType.Count; aIndex++)
        {
            var aTemplate = GetTemplate(theRuntime, itsResultsType[aIndex]);
            if (aTemplate == null) continue;
            var aObject = aTemplate.Instantiate(aParent.GameObject);
            aObject.GetComponent<BBGuiHitMarker>()?.Destroy();
            aObject.SetActive(true);
            var aRect = UiRect.Of(aObject);
            aRect.Scale = Vector2.One;
            aRect.Rotation = 0f;
            aRect.LocalPosition = itsResultsPosition[aIndex];
            foreach (var aImage in aObject.GetComponentsInChildren<Image>(includeInactive: true))
                aImage.Color = aImage.Color.WithAlpha(1f);
            itsResultsHitMarkers.Add(aObject);
        }
    }

    public void DestroyResultMarkers()
    {
        foreach (var aMarker in itsResultsHitMarkers)
            if (!aMarker.IsDestroyed) aMarker.Destroy();
        itsResultsHitMarkers.Clear();
        itsResultsType.Clear();
        itsResultsPosition.Clear();
    }

    private static Template? GetTemplate(BBGuiRuntime theRuntime, BBGuiNote.eHitType theHitType) => theHitType switch
    {
        BBGuiNote.eHitType.eExact => theRuntime.itsHitMarkerHit,
        BBGuiNote.eHitType.eLate => theRuntime.itsHitMarkerLate,
        BBGuiNote.eHitType.eEarly => theRuntime.itsHitMarkerEarly,
        _ => theRuntime.itsHitMarkerMiss,
    };

    // Under the note's measure at the note's x, hanging below the measure by a share of its height.
    private static UiRect? PlaceUnderMeasure(Template? theTemplate, BBGuiNote theNote, float theInset)
    {
        var aNoteRect = UiRect.Of(theNote.GameObject);
        var aMeasure = aNoteRect.ParentRect;
        if (theTemplate == null || aMeasure == null) return null;
        var aMarker = UiRect.Of(theTemplate.Instantiate(aMeasure.GameObject));
        aMarker.Scale = Vector2.One;
        aMarker.Rotation = 0f;
        aMarker.LocalPosition = aNoteRect.LocalPosition;
        aMarker.SetInsetAndSizeFromParentEdge(RectEdge.Top, theInset * aMeasure.Height, aMarker.Height);
        return aMarker;
    }
}
