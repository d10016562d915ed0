using System.Numerics;
using Bumbalo.Engine.Input;
using Bumbalo.Engine.Scene;
using Bumbalo.Engine.Ui;
using Bumbalo.Engine.Ui.Events;
using Bumbalo.Engine.Window;

namespace Bumbalo.App;

/// <summary>Scrolls the previewed score with the wheel and the arrow keys; Escape (or a score that cannot be laid out) closes the window.</summary>
internal sealed class PreviewScoreScroll : Component, IScrollHandler
{
    private const float itsStep = 150f;

    public UiRect? itsArea;
    public GameWindow? itsWindow;
    /// <summary>A score that cannot be laid out closes the preview: its error is on the console already.</summary>
    public Bumbalo.Game.Score.View.BBGuiScorepartwise? itsPanel;

    public void OnScroll(PointerEventData eventData) => Move(-eventData.ScrollDelta.Y * itsStep);

    protected override void Update()
    {
        if (Scene.Input.GetKeyDown(Key.Escape) || itsPanel?.GetFailure().Length > 0) itsWindow?.RequestClose();
        if (Scene.Input.GetKeyDown(Key.Down)) Move(itsStep);
        if (Scene.Input.GetKeyDown(Key.Up)) Move(-itsStep);
    }

    private void Move(float theDelta)
    {
        if (itsArea == null) return;
        float aViewport = UiRect.Of(GameObject).Height;
        float aMax = Math.Max(0, itsArea.Height - aViewport);
        float aY = Math.Clamp(itsArea.AnchoredPosition.Y + theDelta, 0, aMax);
        itsArea.AnchoredPosition = new Vector2(itsArea.AnchoredPosition.X, aY);
    }
}
