using System.Text;
using Microsoft.Win32.SafeHandles;
using Mono.Unix.Native;

namespace Bumbalo.Engine.Platform;

/// <summary>
/// Reads files that come from outside the program (content, settings, the microphone file). Only
/// a regular file is read, and never past a size limit: a link to a device, a pipe or a huge file
/// would otherwise hang the game or exhaust its memory. The check is made on the opened file, so
/// the file cannot be swapped between the check and the read.
/// </summary>
public static class RegularFile
{
    /// <summary>Opens a regular file for reading; null with the reason when it is none, is larger
    /// than <paramref name="maxBytes"/> or (when a folder is given) really lies outside that folder.</summary>
    public static FileStream? Open(string path, long maxBytes, out string problem, string? insideFolder = null)
    {
        // Non-blocking, so that opening a pipe with no writer returns at once instead of waiting.
        int fd = Syscall.open(path, OpenFlags.O_RDONLY | OpenFlags.O_NONBLOCK | OpenFlags.O_CLOEXEC);
        if (fd < 0)
        {
            problem = DescribeError(Stdlib.GetLastError());
            return null;
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        problem = CheckOpened(fd, maxBytes, insideFolder);
        if (problem.Length > 0)
        {
            handle.Dispose();
            return null;
        }
        return new FileStream(handle, FileAccess.Read, bufferSize: 0);
    }

    /// <summary>The whole file, or null with the reason (see <see cref="Open"/>).</summary>
    public static byte[]? ReadBytes(string path, long maxBytes, out string problem, string? insideFolder = null)
    {
        using var stream = Open(path, maxBytes, out problem, insideFolder);
        if (stream == null) return null;
        try
        {
            // Read one byte past the limit: a file may grow after it was measured.
            var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int read;
            while ((read = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, maxBytes + 1 - buffer.Length))) > 0)
            {
                buffer.Write(chunk, 0, read);
                if (buffer.Length > maxBytes)
                {
                    problem = TooLarge(maxBytes);
                    return null;
                }
            }
            return buffer.ToArray();
        }
        catch (IOException e)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>The whole file as text (UTF-8 unless a byte order mark says otherwise), or null with the reason.</summary>
    public static string? ReadText(string path, long maxBytes, out string problem, string? insideFolder = null)
    {
        var bytes = ReadBytes(path, maxBytes, out problem, insideFolder);
        if (bytes == null) return null;
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>The path with every link resolved (the path itself when it cannot be opened).</summary>
    public static string RealPath(string path)
    {
        int fd = Syscall.open(path, OpenFlags.O_RDONLY | OpenFlags.O_NONBLOCK | OpenFlags.O_CLOEXEC);
        if (fd < 0) return Path.GetFullPath(path);
        try
        {
            return OpenedPath(fd) ?? Path.GetFullPath(path);
        }
        finally
        {
            Syscall.close(fd);
        }
    }

    /// <summary>True when anything is there: a file, a folder, a pipe, a device or a link, even a dangling one.</summary>
    public static bool Exists(string path) => Syscall.lstat(path, out _) == 0;

    /// <summary>True when the path lies in the folder (both fully resolved).</summary>
    public static bool IsInside(string path, string folder) =>
        path.StartsWith(folder.TrimEnd('/') + "/", StringComparison.Ordinal);

    private static string CheckOpened(int fd, long maxBytes, string? insideFolder)
    {
        if (Syscall.fstat(fd, out var status) != 0) return DescribeError(Stdlib.GetLastError());
        var type = status.st_mode & FilePermissions.S_IFMT;
        if (type != FilePermissions.S_IFREG) return $"is not a regular file but {DescribeType(type)}";
        if (status.st_size > maxBytes) return TooLarge(maxBytes);
        if (insideFolder == null) return "";
        string? real = OpenedPath(fd);
        return real != null && IsInside(real, insideFolder) ? "" : $"is a link to {real ?? "a file"}, outside the content folder {insideFolder}";
    }

    // The kernel names the file behind an open descriptor with every link resolved.
    private static string? OpenedPath(int fd)
    {
        try
        {
            return File.ResolveLinkTarget($"/proc/self/fd/{fd}", returnFinalTarget: false)?.FullName;
        }
        catch (IOException)
        {
            return null;
        }
    }

    private static string TooLarge(long maxBytes) => $"is larger than the {DescribeSize(maxBytes)} allowed";

    private static string DescribeSize(long bytes) =>
        bytes >= 1 << 30 ? $"{bytes >> 30} GB" : bytes >= 1 << 20 ? $"{bytes >> 20} MB" : $"{bytes >> 10} KB";

    private static string DescribeType(FilePermissions type) => type switch
    {
        FilePermissions.S_IFDIR => "a folder",
        FilePermissions.S_IFCHR => "a character device",
        FilePermissions.S_IFBLK => "a block device",
        FilePermissions.S_IFIFO => "a pipe",
        FilePermissions.S_IFSOCK => "a socket",
        _ => "a special file",
    };

    private static string DescribeError(Errno errno) => errno switch
    {
        Errno.ENOENT => "does not exist",
        Errno.EACCES or Errno.EPERM => "may not be read",
        Errno.ELOOP => "is a loop of links",
        _ => Stdlib.strerror(errno),
    };
}
