using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Resources;

namespace Bumbalo.Engine.Audio.Clips;

/// <summary>Loading packaged sounds beside the engine's other resources.</summary>
public static class SoundLoader
{
    /// <summary>
    /// The sound a resource path names ("sounds/click" finds sounds/click.ogg or .wav), decoded.
    /// A missing or damaged sound is logged and gives an empty clip, which plays as silence.
    /// </summary>
    public static AudioClip LoadSound(this ResourceLoader loader, string resourcePath)
    {
        string? file = loader.Resolve(resourcePath, ResourceKind.Sound);
        if (file == null)
        {
            Log.Warning($"sound resource '{resourcePath}' not found in {loader.ContentRoot}");
            return AudioClip.Empty(Path.GetFileName(resourcePath));
        }
        return SoundDecoder.Decode(file, FileLimits.Sound, loader.RealContentRoot);
    }
}
