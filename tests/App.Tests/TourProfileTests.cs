/*
 * Hashes a filled profile, runs the tour on it for 900 frames, and hashes it again. The tour's own
 * log and pictures are checked as well, because an untouched profile proves little if the tour
 * never got going. Sharing a collection with the other display tests keeps xUnit from running them
 * at the same time.
 */
using System.Security.Cryptography;
using Bumbalo.Engine.Window;

namespace Bumbalo.App.Tests;

/// <summary>The tour plays, stores and switches languages on a copy: the profile it is given stays byte for byte as it was.</summary>
[Collection(DisplayCollection.Name)]
public sealed class TourProfileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bumbalo-tourprofile-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableFact]
    public void TheTour_LeavesAPopulatedProfileByteIdentical()
    {
        Skip.IfNot(GameWindow.DisplayAvailable, "no X display answers (DISPLAY unset or no server there)");
        string profile = Path.Combine(_dir, "profile");
        Directory.CreateDirectory(Path.Combine(profile, "config"));
        Directory.CreateDirectory(Path.Combine(profile, "data"));
        // Hashing works on bytes, so even the same values saved back in another layout would fail
        // the test.
        File.WriteAllText(Path.Combine(profile, "config", "preferences.json"), """
            {"Language": {"string": "fr"}, "Etappe 1_1": {"int": 55}, "Etappe 1_progress": {"int": 55}, "exercisetime": {"float": 12.5},
             "Calibration": {"int": 1}, "InputOffset": {"float": 0.031}, "ratescreenindex": {"int": 1}, "1": {"int": 1}}
            """);
        // A log that exists beforehand would reveal a tour that appends to the player's log
        // instead of its own.
        File.WriteAllText(Path.Combine(profile, "data", "bumbalo.log"), "the player's own log\n");
        // Must be taken after the last setup write and before the run.
        var before = Fingerprint(profile);
        string tour = Path.Combine(_dir, "tour");
        var environment = new Dictionary<string, string> { ["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY")! };

        // Long enough for the tour to choose languages, play and store; not for all its pictures.
        var run = ProgramRun.Start(["--tour", tour, "--profile", profile, "--frames", "900"], _dir, TimeSpan.FromSeconds(120), environment);

        Assert.False(run.TimedOut);
        string log = File.ReadAllText(Path.Combine(tour, "tour.log"));
        Assert.Contains("Bumbalo starting", log);
        // The given profile's path must not appear in the tour's log.
        Assert.DoesNotContain(profile, log);
        // Three pictures are enough to show that the tour moved along; the frame limit cuts it
        // short.
        Assert.True(Directory.GetFiles(tour, "*.png").Length >= 3, run.Output + run.Errors);
        Assert.Equal(before, Fingerprint(profile));
    }

    /// <summary>
    /// Maps each file's relative path to the SHA-256 of its content, so an added, removed, renamed
    /// or changed file makes the two dictionaries differ. Empty folders and file times are not
    /// covered.
    /// </summary>
    private static Dictionary<string, string> Fingerprint(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f), f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))));
}
