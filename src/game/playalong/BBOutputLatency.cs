using Bumbalo.Engine.Audio;
using Bumbalo.Game.Core;

namespace Bumbalo.Game.Playalong;

/// <summary>
/// How late the child hears what the game plays (seconds): what a tap, a key or a kit's stroke
/// is compensated by. Taps along with the calibration's clicks measure it, or a slider sets it
/// (both store <c>OutputOffset</c>). Until then the output's own figure stands in, the buffering
/// it knows of, never more than a microphone calibration's round trip, which holds the output's
/// latency and the microphone's. A microphone's round trip alone says nothing of how the two share it.
/// </summary>
public static class BBOutputLatency
{
    /// <summary>Taps or a slider have set it; otherwise it is the output's estimate.</summary>
    public static bool IsMeasured() => BBGlobals.Preferences.HasKey(nameof(BBSetting.OutputOffset));

    public static float Get(Engine.Scene.Scene theScene) => IsMeasured() ? BBGlobals.GetSettingOutputOffset() : Estimate(theScene);

    /// <summary>The output's own latency, at most the stored round trip.</summary>
    public static float Estimate(Engine.Scene.Scene theScene)
    {
        float aReported = (float)(theScene.GetService<AudioSystem>()?.Output.LatencySeconds ?? 0);
        float aRoundTrip = BBGlobals.GetSettingInputOffset();
        return aRoundTrip > 0 ? Math.Min(aReported, aRoundTrip) : aReported;
    }
}
