/*
 * Proves that a stranger who announces a class cannot make the game forget the code stored for it.
 * The right code is stored for the current player, a fake teacher on loopback refuses it, and the
 * code is read back afterwards.
 */
using Bumbalo.Framework.Tests.net;
using Bumbalo.Game.Classroom;
using Bumbalo.Game.Core;
using Bumbalo.Game.Tests.Support;
using Bumbalo.Game.Tests.Ui;
using ORC;

namespace Bumbalo.Game.Tests.Classroom;

/// <summary>The code a player's game remembers for a class, against a stranger announcing that class.</summary>
public sealed class ClassJoinMemoryTests : IDisposable
{
    private readonly GameTestScene _game = new(Content.ShippedContent.Root);

    public void Dispose() => _game.Dispose();

    [Fact]
    public void ARememberedCode_RefusedByAFakeTeacher_IsKept()
    {
        var rig = new ScreenRig(_game);
        var net = new LessonNet();
        var join = ORCAccessor.GetObject<BBClassJoin>()!;
        join.itsNetwork = () => net.Settings(LoopbackNet.NextAddress(), new LogCapture());
        int player = BBPlayers.GetCurrent()!.itsID;
        // Stored directly, without a lesson first, under class name and player id, which lets
        // RememberedCode return it for the join.
        new BBClassMemory(BBGlobals.Preferences).SetCode("3b", player, net.itsCode);
        using var fake = new ClassFakeTeacher(net, eFakeAnswer.eRefuses);
        join.Listen();
        Assert.True(Eventually.True(() =>
        {
            rig.Wait(0.05);
            return join.Classes().Contains("3b");
        }), "the fake's class was never listed");

        Assert.True(join.Join("3b", join.RememberedCode("3b")!));
        Assert.True(Eventually.True(() =>
        {
            rig.Wait(0.05);
            return join.State == eClassPupilState.eWrongCode;
        }), join.State.ToString());
        // Gives the game more frames after the refusal, since a code dropped on a later frame
        // would otherwise go unseen.
        rig.Wait(0.2);

        Assert.True(fake.Received > 0);
        Assert.Equal(net.itsCode, join.RememberedCode("3b"));
    }
}
