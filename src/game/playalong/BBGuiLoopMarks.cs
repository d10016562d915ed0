using System.Numerics;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Controls;
using Bumbalo.Engine.Ui.Graphics;
using Bumbalo.Engine.Ui.Layout;
using Bumbalo.Game.Score.View;
using Bumbalo.Game.Widgets;
using ORC;

namespace Bumbalo.Game.Playalong;

/// <summary>
/// The measure numbers over a score, each a button (mouse, touch, and Enter once reached with the
/// arrow keys) that marks the part a loop plays; the marked numbers are coloured. Made afresh for
/// every score; measures in play order, the count-in left out, a measure played twice numbered once.
/// </summary>
public sealed class BBGuiLoopMarks : ORCObject
{
    public const float itsSize = 64;

    /// <summary>Canvas units from the top of a measure's staff up to the number's centre.</summary>
    public float itsRaise = 36;

    public static readonly Rgba itsIdleColour = new(0.86f, 0.90f, 0.97f);
    public static readonly Rgba itsMarkedColour = new(0.93f, 0.52f, 0.05f);

    /// <summary>The numbers' colour while unmarked; the screen builder gives it the game's ink.</summary>
    public Rgba itsInk = Rgba.Black;

    public readonly BBLoopSelection itsSelection = new();

    /// <summary>The numbered measures: number − 1 indexes it.</summary>
    public readonly List<BBGuiMeasure> itsMeasures = new();

    private readonly List<Button> itsButtons = new();

    /// <summary>While false (a run goes on) taps change nothing.</summary>
    public bool itsInteractable = true;

    public event Action? EventSelectionChanged;

    /// <summary>Numbers the measures of a freshly built score; the earlier marks go.</summary>
    public void Build(IReadOnlyList<BBGuiMeasure> theMeasuresInPlayOrder)
    {
        Remove();
        itsSelection.Clear();
        foreach (var aMeasure in theMeasuresInPlayOrder)
        {
            if (IsCountIn(aMeasure) || itsMeasures.Contains(aMeasure)) continue;
            itsMeasures.Add(aMeasure);
            itsButtons.Add(MakeNumber(aMeasure, itsMeasures.Count));
        }
        Refresh();
    }

    /// <summary>A count-in measure: drawn by its own view, or marked so by the score.</summary>
    public static bool IsCountIn(BBGuiMeasure theMeasure) => theMeasure is BBGuiMeasureCountdown || theMeasure.GetIsCountDown();

    public void Remove()
    {
        foreach (var aButton in itsButtons)
            if (!aButton.GameObject.IsDestroyed) aButton.GameObject.Destroy();
        itsButtons.Clear();
        itsMeasures.Clear();
    }

    public IReadOnlyList<Button> GetButtons() => itsButtons;

    public void Tap(int theNumber)
    {
        if (!itsInteractable) return;
        itsSelection.Tap(theNumber);
        Refresh();
        EventSelectionChanged?.Invoke();
    }

    public void SetInteractable(bool theInteractable)
    {
        itsInteractable = theInteractable;
        foreach (var aButton in itsButtons) aButton.Interactable = theInteractable;
    }

    private Button MakeNumber(BBGuiMeasure theMeasure, int theNumber)
    {
        var aImage = UiFactory.Image(theMeasure.GameObject, "Loop Mark " + theNumber, itsIdleColour, itsSize / 2);
        aImage.RaycastTarget = true;
        aImage.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        var aRect = aImage.Rect;
        aRect.AnchorMin = new Vector2(0, 1);
        aRect.AnchorMax = new Vector2(0, 1);
        aRect.Pivot = new Vector2(0.5f, 0.5f);
        aRect.SizeDelta = new Vector2(itsSize, itsSize);
        aRect.AnchoredPosition = new Vector2(0, itsRaise);
        var aText = UiFactory.Text(aImage.GameObject, "Number", theNumber.ToString(System.Globalization.CultureInfo.InvariantCulture), 36,
            itsInk, TextAnchor.MiddleCenter);
        aText.Style = FontStyle.Bold;
        aText.RaycastTarget = false;
        aText.Rect.StretchToParent();
        var aButton = aImage.GameObject.AddComponent<Button>();
        aButton.OnClick.AddListener(() => Tap(theNumber));
        aImage.GameObject.AddComponent<BBGuiKeyTarget>();
        return aButton;
    }

    private void Refresh()
    {
        for (int aIndex = 0; aIndex < itsButtons.Count; aIndex++)
        {
            bool aMarked = itsSelection.Contains(aIndex + 1);
            var aImage = itsButtons[aIndex].GameObject.GetComponent<Image>();
            if (aImage != null) aImage.Color = aMarked ? itsMarkedColour : itsIdleColour;
            var aText = itsButtons[aIndex].GameObject.FindChild("Number")?.GetComponent<Text>();
            if (aText != null) aText.Color = aMarked ? Rgba.White : itsInk;
        }
    }
}
