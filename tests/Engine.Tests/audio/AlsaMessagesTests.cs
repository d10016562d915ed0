using System.Runtime.InteropServices;
using Bumbalo.Engine.Audio;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Tests.Support;

namespace Bumbalo.Engine.Tests.Audio;

/// <summary>ALSA's own error lines are counted into one log line instead of reaching the terminal.</summary>
public sealed class AlsaMessagesTests
{
    [SkippableFact]
    public unsafe void AnAlsaError_IsCounted_AndReportedOnceInTheLog()
    {
        Skip.IfNot(NativeLibrary.TryLoad("libasound.so.2", out IntPtr alsa), "the ALSA library (libasound2) is not installed");
        var open = (delegate* unmanaged[Cdecl]<IntPtr*, byte*, int, int, int>)NativeLibrary.GetExport(alsa, "snd_pcm_open");
        using var log = new LogCapture();
        AlsaMessages.Install();
        int before = AlsaMessages.Count;

        // ALSA reports an unknown device through its error handler before it fails.
        IntPtr pcm;
        fixed (byte* name = "bumbalo_no_such_device\0"u8)
            Assert.True(open(&pcm, name, 0, 0) < 0);

        Assert.True(AlsaMessages.Count > before, "the error did not reach the handler");
        AlsaMessages.Report();
        AlsaMessages.Report();
        Assert.Single(log.Lines, l => l.Level == LogLevel.Info && l.Message.Contains("the ALSA sound library reported", StringComparison.Ordinal));
    }
}
