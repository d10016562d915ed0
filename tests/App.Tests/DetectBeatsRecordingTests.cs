using System.Buffers.Binary;

namespace Bumbalo.App.Tests;

/// <summary>
/// detect-beats on damaged and unusual recordings: it reads them as the microphone file does, says
/// why one cannot be heard, and takes no longer than the file's real length, whatever its header claims.
/// </summary>
public sealed class DetectBeatsRecordingTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bumbalo-detect-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // name, header field to change (offset, width, value; 0 width changes nothing), data bytes (a sparse file), cut to, exit code, text.
    public static TheoryData<string, int, int, long, long, long, int, string> Recordings => new()
    {
        { "claims 1 Hz", 24, 4, 1, 154_350, -1, 1, "sample rate of 1 Hz" },
        { "claims 65535 bytes per frame", 32, 2, 65535, 154_350, -1, 1, "65535 bytes per frame" },
        { "over 64 MB", 0, 0, 0, 70L << 20, -1, 0, "" },
        { "cut short", 0, 0, 0, 96_000, 44 + 48_000, 0, "cut short: its data chunk promises 96000 bytes, 48000 are there" },
    };

    [Theory]
    [MemberData(nameof(Recordings))]
    public void Recording_IsHeardOrRefusedWithItsReason(string name, int offset, int width, long value, long dataBytes, long cutTo, int exitCode, string text)
    {
        string path = Path.Combine(_dir, "take.wav");
        var header = Header(dataBytes);
        if (width == 4) BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(offset), (uint)value);
        if (width == 2) BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(offset), (ushort)value);
        using (var file = File.Create(path))
        {
            file.Write(header);
            file.SetLength(cutTo >= 0 ? cutTo : header.Length + dataBytes);
        }

        var run = ProgramRun.Start(["detect-beats", path], _dir, TimeSpan.FromSeconds(60));

        string said = run.Output + run.Errors;
        Assert.False(run.TimedOut, $"{name}: still running after 60 s");
        Assert.True(exitCode == run.ExitCode, $"{name}: exit code {run.ExitCode}: {said}");
        Assert.Contains(text, said);
        Assert.DoesNotContain("Unhandled exception", said);
    }

    // 16-bit mono at 48 kHz.
    private static byte[] Header(long dataBytes)
    {
        var h = new byte[44];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(4), (uint)(36 + dataBytes));
        "WAVEfmt "u8.CopyTo(h.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(24), 48000);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(28), 96000);
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(34), 16);
        "data"u8.CopyTo(h.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(40), (uint)dataBytes);
        return h;
    }
}
