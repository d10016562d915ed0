using System.Runtime.InteropServices;

namespace Bumbalo.Engine.Platform;

/// <summary>
/// Loads the first of several names of a native library and binds its exports: a library that is
/// not there, is of the wrong kind or lacks an export gives a reason instead of an exception.
/// </summary>
public static class NativeLibraries
{
    /// <summary>The bound library, or null with the reason (<paramref name="missing"/> when no name loads).</summary>
    public static T? Load<T>(IEnumerable<string> names, Func<IntPtr, T> bind, string missing, out string? problem) where T : class
    {
        foreach (var name in names)
        {
            if (!TryLoad(name, typeof(T).Assembly, out var handle)) continue;
            try
            {
                problem = null;
                return bind(handle);
            }
            catch (EntryPointNotFoundException e)
            {
                problem = $"{name} lacks {e.Message}";
                return null;
            }
        }
        problem = missing;
        return null;
    }

    private static bool TryLoad(string name, System.Reflection.Assembly assembly, out IntPtr handle)
    {
        try
        {
            return NativeLibrary.TryLoad(name, assembly, null, out handle);
        }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException)
        {
            handle = IntPtr.Zero;
            return false;
        }
    }
}
