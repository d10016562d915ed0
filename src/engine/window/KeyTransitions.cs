namespace Bumbalo.Engine.Window;

/// <summary>
/// What one key did between two frames, from what the window library keeps: whether it was down
/// at the last frame and is down now, and how many presses it queued in between. A press and
/// release that both fall between two frames leave the key up at both, and only the queue tells.
/// </summary>
public static class KeyTransitions
{
    /// <summary>The presses (true) and releases (false) in the order they must have happened.</summary>
    public static IReadOnlyList<bool> Between(bool wasDown, bool isDown, int queuedPresses)
    {
        // A key that went down must have been pressed, even if the full queue dropped the press.
        int presses = Math.Max(queuedPresses, !wasDown && isDown ? 1 : 0);
        if (presses == 0) return wasDown && !isDown ? [false] : [];
        var steps = new List<bool>(2 * presses + 1);
        if (wasDown) steps.Add(false);
        for (int i = 0; i < presses; i++)
        {
            steps.Add(true);
            steps.Add(false);
        }
        if (isDown) steps.RemoveAt(steps.Count - 1);
        return steps;
    }
}
