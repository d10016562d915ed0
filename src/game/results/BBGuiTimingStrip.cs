using System.Numerics;
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Game.Playalong;
using Bumbalo.Game.Score.View;

namespace Bumbalo.Game.Results;

/// <summary>
/// The timing line under the grade and a strip of the judged beats in order, each in the shape
/// and colour of its judgement (the score's own markers), raised when late and lowered when early.
/// </summary>
public sealed class BBGuiTimingStrip : ORC.ORCObject
{
    /// <summary>Canvas units: the widest a beat's marker gets, and how far the largest error moves it.</summary>
    public float itsMaxMarkerSize = 44;
    public float itsMaxShift = 14;

    /// <summary>Milliseconds that move a marker by the whole shift.</summary>
    public float itsShiftScaleMs = 120;

    public Text? itsLine;
    public UiRect? itsStrip;
    public Picture? itsSpriteExact, itsSpriteEarly, itsSpriteLate, itsSpriteMissed;
    public Rgba itsColorExact = Rgba.White, itsColorEarly = Rgba.White, itsColorLate = Rgba.White, itsColorMissed = Rgba.White;

    public BBTimingSummary? itsSummary;

    public void Show(BBTimingSummary theSummary)
    {
        itsSummary = theSummary;
        if (itsLine != null) itsLine.Content = theSummary.GetLine();
        if (itsStrip == null) return;
        foreach (var aChild in itsStrip.GameObject.Children.ToList()) Scene.DestroyImmediate(aChild);
        int aCount = theSummary.itsBeats.Count;
        if (aCount == 0) return;
        float aWidth = itsStrip.Width, aHeight = itsStrip.Height;
        float aStep = MathF.Min(itsMaxMarkerSize + 6, aWidth / aCount);
        float aSize = MathF.Min(itsMaxMarkerSize, MathF.Max(6, aStep - 4));
        float aLeft = (aWidth - aStep * aCount) / 2 + aStep / 2;
        for (int i = 0; i < aCount; i++)
        {
            var aBeat = theSummary.itsBeats[i];
            var aMarker = UiFactory.Image(itsStrip.GameObject, "Beat " + i, GetColor(aBeat.itsType));
            aMarker.Picture = GetSprite(aBeat.itsType);
            aMarker.PreserveAspect = true;
            aMarker.RaycastTarget = false;
            aMarker.Rect.AnchorMin = aMarker.Rect.AnchorMax = new Vector2(0, 0.5f);
            aMarker.Rect.SizeDelta = new Vector2(aSize, aSize);
            float aShift = Math.Clamp(aBeat.itsErrorMs / itsShiftScaleMs, -1f, 1f) * MathF.Min(itsMaxShift, (aHeight - aSize) / 2);
            aMarker.Rect.AnchoredPosition = new Vector2(aLeft + i * aStep, aShift);
        }
    }

    public Rgba GetColor(BBGuiNote.eHitType theType) => theType switch
    {
        BBGuiNote.eHitType.eExact => itsColorExact,
        BBGuiNote.eHitType.eEarly => itsColorEarly,
        BBGuiNote.eHitType.eLate => itsColorLate,
        _ => itsColorMissed,
    };

    public Picture? GetSprite(BBGuiNote.eHitType theType) => theType switch
    {
        BBGuiNote.eHitType.eExact => itsSpriteExact,
        BBGuiNote.eHitType.eEarly => itsSpriteEarly,
        BBGuiNote.eHitType.eLate => itsSpriteLate,
        _ => itsSpriteMissed,
    };
}
