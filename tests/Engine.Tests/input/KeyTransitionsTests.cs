using Bumbalo.Engine.Window;

namespace Bumbalo.Engine.Tests.Input;

public class KeyTransitionsTests
{
    // "P" a press, "R" a release, in the order the frame must hand them on.
    [Theory]
    [InlineData(false, false, 0, "")]
    [InlineData(false, true, 1, "P")]
    [InlineData(true, false, 0, "R")]
    [InlineData(true, true, 0, "")]
    // Down and up again between two frames: only the queue saw it.
    [InlineData(false, false, 1, "PR")]
    [InlineData(false, false, 2, "PRPR")]
    // Let go and pressed again between two frames: still held, but a new beat.
    [InlineData(true, true, 1, "RP")]
    [InlineData(true, false, 1, "RPR")]
    // The queue was full and dropped the press; the key still went down.
    [InlineData(false, true, 0, "P")]
    public void PressesAndReleases_InTheOrderTheyHappened(bool wasDown, bool isDown, int queued, string expected)
    {
        string steps = string.Concat(KeyTransitions.Between(wasDown, isDown, queued).Select(down => down ? 'P' : 'R'));
        Assert.Equal(expected, steps);
    }
}
