using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Audio.Capture;
using Bumbalo.Engine.Audio.Clips;
using Bumbalo.Engine.Audio.Output;

namespace Bumbalo.Engine.Tests.Audio.Echo;

/// <summary>
/// A headless audio system in a simulated room: the game plays a track on its mixer, and the
/// microphone hears, every 10 ms (or in uneven chunks), the track's echo as the room shapes it
/// plus whatever the child plays. Without reflections it is a digital loopback: the game's own
/// sound comes back only delayed and attenuated. Gives what reached the capture clip.
/// </summary>
internal sealed record SimulatedRoom(double DelaySeconds, double AttenuationDb, int CaptureRate, bool UnevenChunks = false, bool Reflections = true)
{
    public const int TrackRate = 44100;

    public float[] Capture(float[] track, float[] performanceAtCaptureRate, bool cancel, bool raw = false)
    {
        using var audio = AudioSystem.CreateHeadless(48000);
        audio.EchoCancellation.Enabled = cancel;
        ((HeadlessMicrophone)audio.Microphone).AddDevice("room");
        return Capture(audio, track, performanceAtCaptureRate, raw, DelaySeconds);
    }

    private float[] Capture(AudioSystem audio, float[] track, float[] performanceAtCaptureRate, bool raw, double delaySeconds)
    {
        var microphone = (HeadlessMicrophone)audio.Microphone;
        var output = (HeadlessAudioOutput)audio.Output;
        var voice = audio.CreateVoice("music");
        voice.Clip = AudioClip.FromSamples("track", track, 1, TrackRate);
        voice.Play();

        // The speakers play what the mixer handed the device, which is clipped to full scale.
        var played = ClipConversion.Resample(track, TrackRate, CaptureRate).Select(x => Math.Clamp(x, -1f, 1f)).ToArray();
        var heard = RoomSounds.Sum(RoomSounds.Echo(played, CaptureRate, delaySeconds, AttenuationDb, Reflections), Fit(performanceAtCaptureRate, played.Length));
        int seconds = (int)Math.Ceiling(heard.Length / (double)CaptureRate) + 1;
        var clip = microphone.Start(null, loop: false, lengthSeconds: seconds, sampleRate: CaptureRate, raw: raw)!;

        var random = new Random(5);
        int fed = 0;
        for (int step = 0; fed < heard.Length; step++)
        {
            // Both sides move on by 10 ms; uneven chunks stand for a sound server's bursts.
            output.Advance(480);
            int due = Math.Min(heard.Length, (step + 1) * CaptureRate / 100);
            while (fed < due)
            {
                int chunk = UnevenChunks ? Math.Min(due - fed, 1 + random.Next(CaptureRate / 50)) : due - fed;
                microphone.Feed(null, heard.AsSpan(fed, chunk));
                fed += chunk;
            }
        }
        var result = new float[heard.Length];
        clip.GetData(result, 0);
        microphone.End(null);
        voice.Dispose();
        return result;
    }

    private static float[] Fit(float[] samples, int length)
    {
        var fitted = new float[length];
        samples.AsSpan(0, Math.Min(length, samples.Length)).CopyTo(fitted);
        return fitted;
    }
}
