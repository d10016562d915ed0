/*
 * Writes an HTML report about a profile's players. Run checks the arguments and folders, then
 * Write does the work: it copies the preferences, loads them into the game's static state, picks
 * the players, reads catalogue and translations, and renders the page. Since that state is shared
 * by the whole process, Write puts neutral state back when it leaves, by whichever way.
 */
using System.Diagnostics;
using Bumbalo.Engine.Platform;
using Bumbalo.Engine.Prefs;
using Bumbalo.Engine.Resources;
using Bumbalo.Engine.Time;
using Bumbalo.Game.Catalogue;
using Bumbalo.Game.Core;
using Bumbalo.Game.Results;
using Bumbalo.Game.Scene;
using ORC;

namespace Bumbalo.App;

/// <summary>
/// "report OUT.html [--player NAME] [--profile DIR] [--content DIR]": the report page of every player
/// (or one) of a profile, as the settings screen writes it. The profile is only read: its settings
/// file is read from a copy, so neither a running game nor a damaged file is touched.
/// Exit 0 written, 1 nothing to report or not written, 2 a bad call.
/// </summary>
public static class ReportCommand
{
    public const string Name = "report";

    /// <summary>
    /// Refuses with 2 at the first problem, before a temporary folder is made or static state is
    /// changed. Options may stand before or after the output name, and a repeated option keeps its
    /// last value.
    /// </summary>
    public static int Run(string[] args)
    {
        string? output = null, player = null, profile = null, content = null;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (arg is "--player" or "--profile" or "--content")
            {
                // Only a missing or blank value is refused; one that starts with a dash is taken
                // literally, so a player named "-x" can be asked for.
                if (i + 1 >= args.Length || string.IsNullOrWhiteSpace(args[i + 1])) return Usage($"{arg} needs a value");
                string value = args[++i];
                if (arg == "--player") player = value;
                else if (arg == "--profile") profile = value;
                else content = value;
            }
            else if (arg.StartsWith('-') || output != null) return Usage($"'{arg}' is not understood");
            else output = arg;
        }
        if (output == null || string.IsNullOrWhiteSpace(output)) return Usage("the output file is missing");
        if (!output.EndsWith(".html", StringComparison.OrdinalIgnoreCase) && !output.EndsWith(".htm", StringComparison.OrdinalIgnoreCase))
            return Usage($"the output file '{output}' does not end in .html");
        if (profile != null && !Directory.Exists(profile)) return Usage($"the profile folder '{profile}' does not exist");
        var folders = profile != null ? UserFolders.InProfile(profile) : UserFolders.FromEnvironment();
        var resources = ResourceLoader.ForContent(content);
        if (!Directory.Exists(resources.ContentRoot)) return Usage($"the content folder '{resources.ContentRoot}' does not exist");
        return Write(output, player, folders, resources);
    }

    /// <summary>
    /// Steps build on each other: the store must be installed before the migrations and the player
    /// list, and the catalogue and translations before rendering.
    /// </summary>
    private static int Write(string output, string? playerName, UserFolders folders, ResourceLoader resources)
    {
        var watch = Stopwatch.StartNew();
        string copyFolder = Directory.CreateTempSubdirectory("bumbalo-report-").FullName;
        bool logged = Log.WriteToStandardError;
        try
        {
            // The command's own lines are the output; the game's log lines stay out of it.
            Log.WriteToStandardError = false;
            // The migrations below work on this store, so what they change lands in the temporary
            // copy and not in the profile's own file.
            var store = ReadCopy(folders.PreferencesFile, copyFolder);
            BBStaticState.Reset(store, resources.ContentUrl);
            BBTimingMigration.Migrate(store);
            BBPlayers.MigrateSinglePlayer();
            var players = BBPlayers.GetPlayers();
            if (playerName != null)
            {
                // An unknown name counts as a bad call (2), unlike a profile without players (1),
                // and the message lists the names that would work.
                var one = BBPlayers.FindByName(playerName);
                if (one == null)
                {
                    Console.Error.WriteLine($"bumbalo: there is no player '{playerName}'; the players are: "
                        + (players.Count == 0 ? "none" : string.Join(", ", players.Select(p => p.itsName))));
                    return 2;
                }
                players = [one];
            }
            if (players.Count == 0)
            {
                Console.Error.WriteLine($"bumbalo: nobody has played on this profile yet ({folders.PreferencesFile}); there is nothing to report");
                return 1;
            }
            LoadCatalogue(resources);
            // Emptied first so that texts loaded earlier in the process cannot mix with those of
            // the report's language.
            GetText.Clear();
            // Falls back to the plain .po path when the loader finds nothing; the existence check
            // then covers both cases, and without a file the report is rendered with no
            // translations loaded.
            string? translations = resources.Resolve("translations/" + BBReportWriter.Language(), ResourceKind.Text)
                ?? Path.Combine(resources.ContentRoot, "translations", BBReportWriter.Language() + ".po");
            if (File.Exists(translations)) GetText.ReadTranslationFromFile(translations);
            string html = BBReportWriter.Render(players, resources, DateTime.Now);
            string? problem = BBReportWriter.Write(output, html);
            if (problem != null)
            {
                Console.Error.WriteLine($"bumbalo: the report cannot be written to {output}: {problem}");
                return 1;
            }
            int tasks = BBData.GetStages().Sum(s => s.GetTasks().Count);
            Console.WriteLine($"report: {players.Count} players × {tasks} tasks written to {Path.GetFullPath(output)} " +
                $"({html.Length / 1024} KiB) in {watch.Elapsed.TotalSeconds:0.000} s");
            return 0;
        }
        finally
        {
            // Runs on the early returns and on exceptions too. The static state is switched to an
            // empty in-memory store before the folder is deleted, so it no longer holds the store
            // whose file lies there.
            Log.WriteToStandardError = logged;
            BBStaticState.Reset(new MemoryPreferences(), "file:///");
            Directory.Delete(copyFolder, recursive: true);
        }
    }

    // A copy, so that reading never moves a damaged file aside nor races a running game's writes.
    private static IPreferences ReadCopy(string file, string copyFolder)
    {
        // A profile without a preferences file is no error here: it is read as an empty store.
        if (!File.Exists(file)) return new MemoryPreferences();
        string copy = Path.Combine(copyFolder, "preferences.json");
        File.Copy(file, copy);
        return new FilePreferences(copy);
    }

    private static void LoadCatalogue(ResourceLoader resources)
    {
        // The scene and its clock serve only to host the loading; the result is read afterwards
        // through the static BBData.GetStages.
        BBSceneBuilder.BuildCatalogue(new Bumbalo.Engine.Scene.Scene(new ManualClock()), resources).LoadDataFromFile();
    }

    /// <summary>
    /// Returns the exit code for a bad call, so a check can report and leave in one statement.
    /// </summary>
    private static int Usage(string problem)
    {
        Console.Error.WriteLine($"bumbalo: {Name}: {problem}");
        Console.Error.WriteLine(AppOptions.Usage);
        return 2;
    }
}
