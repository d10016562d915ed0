/*
 * Tries lists of library names against NativeLibraries.Load and checks that a library is bound, or
 * that the problem text starts as expected.
 */
using System.Runtime.InteropServices;
using Bumbalo.Engine.Platform;

namespace Bumbalo.Engine.Tests.Desktop;

public sealed class NativeLibrariesTests
{
    private sealed class Bound(IntPtr theExport)
    {
        public IntPtr Export { get; } = theExport;
    }

    [Theory]
    [InlineData(new[] { "libno-such-library.so" }, "strlen", null, "nothing to load")]
    [InlineData(new[] { "libno-such-library.so", "libc.so.6" }, "strlen", "libc.so.6", null)]
    [InlineData(new[] { "libc.so.6" }, "no_such_export_anywhere", null, "libc.so.6 lacks")]
    public void TheFirstNameThatLoads_IsBound_OrTheReasonIsGiven(string[] theNames, string theExport, string? theLoaded, string? theProblem)
    {
        // GetExport throws when the export is missing, so in the third row libc.so.6 loads and the
        // failure comes from the binding callback. That problem names the library, while the
        // fallback text appears when no name loads.
        var aLibrary = NativeLibraries.Load(theNames, aHandle => new Bound(NativeLibrary.GetExport(aHandle, theExport)), "nothing to load", out string? aProblem);
        Assert.Equal(theLoaded != null, aLibrary != null);
        if (aLibrary != null) Assert.NotEqual(IntPtr.Zero, aLibrary.Export);
        if (theProblem == null) Assert.Null(aProblem);
        else Assert.StartsWith(theProblem, aProblem);
    }
}
