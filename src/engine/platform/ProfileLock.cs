using System.Runtime.InteropServices;
using Mono.Unix.Native;

namespace Bumbalo.Engine.Platform;

/// <summary>
/// Keeps a second game off a profile while one runs there: an exclusive advisory lock (flock) on a
/// file in the profile. The kernel drops it with the process, so a killed game never leaves it behind.
/// </summary>
public sealed partial class ProfileLock : IDisposable
{
    public const string FileName = "running.lock";

    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;
    private const int WouldBlock = 11;

    private int _descriptor;

    private ProfileLock(int descriptor) => _descriptor = descriptor;

    /// <summary>The lock on <paramref name="folder"/>; null when another game holds it (<paramref name="held"/>
    /// true) or it cannot be taken (then the game runs without it, and <paramref name="problem"/> says why).</summary>
    public static ProfileLock? TryTake(string folder, out bool held, out string problem)
    {
        held = false;
        problem = "";
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"its folder cannot be made: {e.Message}";
            return null;
        }
        // Opened by hand: .NET's own file streams take (and test) a lock of their own on Unix.
        int descriptor = Syscall.open(Path.Combine(folder, FileName), OpenFlags.O_RDWR | OpenFlags.O_CREAT | OpenFlags.O_CLOEXEC,
            FilePermissions.S_IRUSR | FilePermissions.S_IWUSR);
        if (descriptor < 0)
        {
            problem = $"the lock file cannot be opened ({Stdlib.GetLastError()})";
            return null;
        }
        if (flock(descriptor, LockExclusive | LockNonBlocking) == 0) return new ProfileLock(descriptor);
        int error = Marshal.GetLastPInvokeError();
        held = error == WouldBlock;
        problem = held ? "another game runs on this profile" : $"the lock file cannot be locked (error {error})";
        Syscall.close(descriptor);
        return null;
    }

    public void Dispose()
    {
        if (_descriptor < 0) return;
        Syscall.close(_descriptor);
        _descriptor = -1;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int flock(int fd, int operation);
}
