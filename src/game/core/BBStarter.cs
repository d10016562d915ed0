using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Scene;

namespace Bumbalo.Game.Core;

/// <summary>Fixes the frame rate at 60 and keeps the screen awake while the game runs.</summary>
public sealed class BBStarter : Component
{
    protected override void Start()
    {
        Time.TargetFrameRate = 60;
        Scene.GetService<IPlatform>()?.SetScreenSleep(false);
    }
}
