using Bumbalo.Engine.Input;
using Bumbalo.Game.Core;

namespace Bumbalo.Game.Playalong;

/// <summary>
/// The keys a child drums on where taps are the beats: the space bar and the letters but P (P
/// holds a run; it is no beat). The space bar not while it is the development key that ends a piece.
/// </summary>
public static class BBTapKeys
{
    /// <summary>A tap key went down this frame.</summary>
    public static bool Pressed(Engine.Scene.Scene theScene)
    {
        var aInput = theScene.Input;
        if (aInput.GetKeyDown(Key.Space) && !BBDevelopmentKeys.AreEnabled(theScene)) return true;
        for (var aKey = Key.A; aKey <= Key.Z; aKey++)
            if (aKey != Key.P && aInput.GetKeyDown(aKey)) return true;
        return false;
    }
}
