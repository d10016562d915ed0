/*
 * Two threads each enter their own StateScope and play a small game, to show that settings,
 * translations, the object registry and change notifications don't cross between them. A shared
 * Barrier makes the two overlap: both write their state, meet, read it back into a Seen, then meet
 * again before closing. The test compares the two Seen records by value.
 */
using Bumbalo.Engine.Platform;
using Bumbalo.Game.Core;
using Bumbalo.Game.Tests.Support;
using ORC;

namespace Bumbalo.Game.Tests.Core;

/// <summary>Two games in one process, each in a state scope of its own, as tests side by side run.</summary>
public sealed class StaticStateScopeTests
{
    private sealed record Seen(int Difficulty, string Translation, bool OnlyItsMarker, int Notified);

    private sealed class Marker : ORCObject
    {
    }

    private static Seen PlayInANewScope(int theDifficulty, string theTranslation, Barrier theBoth)
    {
        Seen? aSeen = null;
        var aThread = new Thread(() =>
            {
                StateScope.Enter();
                using var aGame = new GameTestScene();
                var aMarker = aGame.Add<Marker>("marker");
                int aNotified = 0;
                // Subscribed before the difficulty is set, so the game's own change counts once; a
                // notification from the other game would raise the count above 1.
                BBGlobals.SubscribeSettingsChanged((_, _) => aNotified++);
                BBGlobals.SetSettingDifficulty(theDifficulty);
                GetText.ReadTranslations("msgid \"Hallo\"\nmsgstr \"" + theTranslation + "\"\n\n");
                aGame.Loop.RunFrames(2);
                // Both games are set up before either looks.
                theBoth.SignalAndWait();
                aSeen = new Seen(BBGlobals.GetSettingDifficulty(), GetText.GetTranslation("Hallo"),
                    ORCAccessor.GetObjects<Marker>().SequenceEqual([aMarker]), aNotified);
                // Keeps both games alive until both have read, since leaving the lambda disposes
                // the scene.
                theBoth.SignalAndWait();
            });
        // Started outside the test's own scope, as a second game would be.
        using (ExecutionContext.SuppressFlow()) aThread.Start();
        return aThread.Join(TimeSpan.FromSeconds(30)) ? aSeen! : throw new TimeoutException("the game in its scope did not end");
    }

    [Fact]
    public async Task GamesInScopesOfTheirOwn_KeepTheirSettingsTranslationsRegistryAndNotifications()
    {
        using var aBoth = new Barrier(2);
        // Each call blocks in Join, so they need tasks of their own: called in turn, the first
        // would wait at the barrier for a partner not yet started.
        var aFirst = Task.Run(() => PlayInANewScope(2, "Hello", aBoth));
        var aSecond = Task.Run(() => PlayInANewScope(0, "Bonjour", aBoth));

        Assert.Equal(new Seen(2, "Hello", true, 1), await aFirst);
        Assert.Equal(new Seen(0, "Bonjour", true, 1), await aSecond);
    }
}
