using Bumbalo.Game.Playalong;
using Bumbalo.Game.Tests.Support;

namespace Bumbalo.Game.Tests.Playalong;

public sealed class PracticeRunTests
{
    [Fact]
    public void Debug()
    {
        using var aRig = new PlayAlongRig(1, "1");
        aRig.StepUntilScreen();
        aRig.Loop.RunFrames(3);
        var aScore = aRig.Screen.itsGuiScorepartwise!;
        var aMarks = aRig.Screen.itsPractice!.itsLoopMarks!;
        Assert.Fail(string.Join(",", aScore.itsMeasures.Select(m => m.GetType().Name + ":" + m.GetIsCountDown() + ":" + m.GetDuration())) + " marks " + aMarks.itsMeasures.Count);
    }
}
