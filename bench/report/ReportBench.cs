using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Bumbalo.Bench.Report;

/// <summary>
/// The report of a full class: a profile with 40 players, each with a best on every one of the
/// shipped tasks, practice time in eight weeks and a practice history, reported by the report
/// command as a teacher's script runs it (reading the profile, the catalogue and translations,
/// rendering, writing). Prints the median and slowest of five runs after a warm-up; goal under 2 s.
/// Run: dotnet run -c Release --project bench -- report
/// </summary>
public static class ReportBench
{
    public const string Command = "report";
    private const double GoalSeconds = 2;
    private const int Players = 40;

    public static int Run()
    {
        string folder = Directory.CreateTempSubdirectory("bumbalo-report-bench-").FullName;
        try
        {
            string profile = Path.Combine(folder, "profile");
            WriteProfile(Path.Combine(profile, "config", "preferences.json"));
            string output = Path.Combine(folder, "report.html");
            string[] args = ["report", output, "--profile", profile];
            var silent = Console.Out;
            Console.SetOut(TextWriter.Null);
            var times = new List<double>();
            int code = 0;
            try
            {
                for (int i = 0; i < 6 && code == 0; i++)
                {
                    var watch = Stopwatch.StartNew();
                    code = App.ReportCommand.Run(args[1..]);
                    if (i > 0) times.Add(watch.Elapsed.TotalSeconds);
                }
            }
            finally
            {
                Console.SetOut(silent);
            }
            if (code != 0)
            {
                Console.WriteLine($"report: the command ended with {code}");
                return 1;
            }
            times.Sort();
            double median = times[times.Count / 2];
            string html = File.ReadAllText(output);
            int pages = html.Split("<section class=\"page\"").Length - 1;
            int tasks = html.Split("data-task=").Length - 1;
            Console.WriteLine($"report: {pages} players, {tasks} task rows, {html.Length / 1024} KiB; median {median:0.000} s, " +
                $"slowest {times[^1]:0.000} s of {times.Count} runs (goal < {GoalSeconds} s: {(times[^1] < GoalSeconds ? "met" : "MISSED")})");
            return times[^1] < GoalSeconds ? 0 : 1;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // The settings file as the game writes it for a class: the last player at the computer under
    // the plain keys, the others under their prefixes.
    private static void WriteProfile(string file)
    {
        var random = new Random(40);
        var json = new StringBuilder("{\n");
        void Put(string key, string kind, string value) => json.Append($"  \"{key}\": {{ \"{kind}\": {value} }},\n");
        Put("players_version", "int", "1");
        Put("players_list", "string", "\"" + string.Join(",", Enumerable.Range(1, Players)) + "\"");
        Put("players_next", "int", (Players + 1).ToString(CultureInfo.InvariantCulture));
        Put("players_current", "int", Players.ToString(CultureInfo.InvariantCulture));
        int[] stageTasks = [7, 7, 7, 8, 8];
        for (int p = 1; p <= Players; p++)
        {
            string prefix = p == Players ? "" : $"player{p}/";
            Put($"players_{p}_name", "string", $"\"Kind {p}\"");
            Put($"players_{p}_animal", "int", (p % 5 + 1).ToString(CultureInfo.InvariantCulture));
            Put(prefix + "Language", "string", "\"de\"");
            Put(prefix + "exercisetime", "float", random.Next(600, 36000).ToString(CultureInfo.InvariantCulture));
            for (int w = 45; w <= 52; w++) Put(prefix + $"exerciseweek_2026-W{w}", "float", random.Next(0, 3600).ToString(CultureInfo.InvariantCulture));
            int task = 1;
            for (int s = 1; s <= stageTasks.Length; s++)
            {
                for (int t = 0; t < stageTasks[s - 1]; t++, task++)
                {
                    string key = $"Etappe {s}_{task}";
                    Put(prefix + key, "int", random.Next(0, 101).ToString(CultureInfo.InvariantCulture));
                    var runs = Enumerable.Range(0, 5).Select(_ =>
                        $"202612{random.Next(1, 29):00}T{random.Next(8, 18):00}0000Z,100,W,{random.Next(0, 101)},{random.Next(-40, 41)}.5,12");
                    Put(prefix + "history_" + key, "string", "\"" + string.Join(";", runs) + "\"");
                }
            }
        }
        Put("Calibration", "int", "1");
        json.Length -= 2;
        json.Append("\n}\n");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json.ToString());
    }
}
