using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Graphics;

namespace Bumbalo.Game.Score.View;

/// <summary>A count-in measure: no notes of its own, its beats counted aloud by up to six labels.</summary>
public sealed class BBGuiMeasureCountdown : BBGuiMeasure
{
    public Text? itsCountDownText1;
    public Text? itsCountDownText2;
    public Text? itsCountDownText3;
    public Text? itsCountDownText4;
    public Text? itsCountDownText5;
    public Text? itsCountDownText6;

    /// <summary>Two beats (a count-in of 512 units).</summary>
    public void Set24() => SetLabels(2, 3);

    /// <summary>Three beats (768 units).</summary>
    public void Set34() => SetLabels(3, 4);

    /// <summary>Six eighths (768 units under a first time signature of 6/8).</summary>
    public void Set68() => SetLabels(6, 7);

    /// <summary>Four beats (1024 units).</summary>
    public void Set44() => SetLabels(4, 5);

    /// <summary>Five beats (1280 units).</summary>
    public void Set54() => SetLabels(5, 6);

    /// <summary>The labels in order; missing ones are null.</summary>
    public Text?[] GetLabels() => [itsCountDownText1, itsCountDownText2, itsCountDownText3, itsCountDownText4, itsCountDownText5, itsCountDownText6];

    // Label k stands at k steps from the left, one step wide: the numbers sit evenly inside the measure.
    private void SetLabels(int theCount, int theSteps)
    {
        var aLabels = GetLabels();
        float aStep = Rect.Width / theSteps;
        for (int aIndex = 0; aIndex < aLabels.Length; aIndex++)
        {
            var aLabel = aLabels[aIndex];
            if (aLabel == null) continue;
            if (aIndex >= theCount)
            {
                aLabel.Content = "";
                continue;
            }
            aLabel.Content = (aIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            UiRect.Of(aLabel.GameObject).SetInsetAndSizeFromParentEdge(RectEdge.Left, (aIndex + 1) * aStep - aStep / 2, aStep);
        }
    }
}
