/*
 * Walks the rhythm sources, converts each through RhythmParser and MusicXmlWriter, and writes a
 * target only when its text differs. With --check the differences are counted and reported
 * instead, and any of them makes the exit code 1.
 */
using Bumbalo.Tools.ScoreGen;

// Turns every rhythm source content-src/scores/<path>.score into content/data/<path>.musicxml.
// --check writes nothing and fails when a score file is missing or differs from its source.
bool check = args.Contains("--check");
string root = RepositoryRoot.Find();
string sources = Path.Combine(root, "content-src", "scores");
string output = Path.Combine(root, "content", "data");
int stale = 0, written = 0;
try
{
    // Ordinal order keeps the messages in the same sequence whatever the file system or culture.
    foreach (var source in Directory.EnumerateFiles(sources, "*.score", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
    {
        string relative = Path.ChangeExtension(Path.GetRelativePath(sources, source), ".musicxml");
        string target = Path.Combine(output, relative);
        string text = MusicXmlWriter.Write(RhythmParser.ParseFile(source));
        bool same = File.Exists(target) && File.ReadAllText(target) == text;
        if (same) continue;
        if (check)
        {
            Console.Error.WriteLine($"{target}: differs from {source}; run tools/scoregen");
            stale++;
            continue;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, text);
        Console.WriteLine($"wrote {Path.GetRelativePath(root, target)}");
        written++;
    }
}
catch (RhythmSyntaxException e)
{
    // The first syntax error ends the run; scores written before it stay written.
    Console.Error.WriteLine(e.Message);
    return 1;
}
if (!check) Console.WriteLine($"{written} score(s) written");
return stale == 0 ? 0 : 1;
