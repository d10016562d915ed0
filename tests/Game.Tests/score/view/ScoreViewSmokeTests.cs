/*
 * Builds each shipped play-along score in a scene of its own and expects success and at least one
 * note position; a failed build is reported by score name.
 */
using Bumbalo.Game.Tests.Content;

namespace Bumbalo.Game.Tests.Score.View;

public sealed class ScoreViewSmokeTests
{
    [Fact]
    public void EveryShippedScore_Builds()
    {
        foreach (var aTask in ShippedContent.PlayAlongTasks())
        {
            using var aScene = new ScoreViewScene();
            Assert.True(aScene.Build(ScoreViewScene.Task(4, aTask.CountIn, xmlName: aTask.ScoreName), aTask.Score!), aTask.ScoreName);
            Assert.NotEmpty(aScene.Panel.itsNotesRealPosition);
        }
    }
}
