using Bumbalo.Engine.Platform;

namespace Bumbalo.Engine.Audio.Clips;

/// <summary>
/// Turns a sound file into a clip. The format is told by the file's first bytes, not its name.
/// Whatever goes wrong gives one logged error naming the file and an empty clip.
/// </summary>
public static class SoundDecoder
{
    /// <summary>Decodes a regular file of at most <paramref name="maxBytes"/>; when a folder is given,
    /// the file must really lie inside it.</summary>
    public static AudioClip Decode(string path, long maxBytes = FileLimits.Sound, string? insideFolder = null)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        byte[]? bytes = RegularFile.ReadBytes(path, maxBytes, out string problem, insideFolder);
        if (bytes == null)
        {
            Log.Error($"sound {path} cannot be read: it {problem}");
            return AudioClip.Empty(name);
        }
        return Decode(bytes, name, path);
    }

    /// <summary>Decodes a file's bytes; <paramref name="origin"/> names it in error messages.</summary>
    public static AudioClip Decode(byte[] bytes, string name, string origin)
    {
        try
        {
            AudioClip? clip = SniffFormat(bytes) switch
            {
                SoundFormat.Wav => WavDecoder.Decode(bytes, name, out string? wavProblem) ?? Fail(origin, wavProblem),
                SoundFormat.OggVorbis => VorbisDecoder.Decode(bytes, name, out string? oggProblem) ?? Fail(origin, oggProblem),
                _ => Fail(origin, "not a WAV or Ogg Vorbis file"),
            };
            return clip ?? AudioClip.Empty(name);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The libraries throw a variety of exceptions on damaged data; each means the same here.
            Log.Error($"sound {origin} cannot be decoded: {e.Message}");
            return AudioClip.Empty(name);
        }
    }

    private static AudioClip? Fail(string origin, string? problem)
    {
        Log.Error($"sound {origin} cannot be decoded: {problem ?? "unknown problem"}");
        return null;
    }

    private static SoundFormat SniffFormat(byte[] bytes)
    {
        if (bytes.Length >= 12 && Tag(bytes, 0, "RIFF") && Tag(bytes, 8, "WAVE")) return SoundFormat.Wav;
        if (bytes.Length >= 4 && Tag(bytes, 0, "OggS")) return SoundFormat.OggVorbis;
        return SoundFormat.Unknown;
    }

    private static bool Tag(byte[] bytes, int offset, string tag)
    {
        for (int i = 0; i < tag.Length; i++)
            if (bytes[offset + i] != tag[i]) return false;
        return true;
    }

    private enum SoundFormat { Unknown, Wav, OggVorbis }
}
