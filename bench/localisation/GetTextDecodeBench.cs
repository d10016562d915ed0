using System.Text;
using BenchmarkDotNet.Attributes;
using ORC;

namespace Bumbalo.Bench.Localisation;

/// <summary>
/// Decoding a .po text whose one entry is continued over many lines (goal: the 100,000-line entry
/// well under a second; decoding must grow linearly with the lines).
/// Run: dotnet run -c Release --project bench -- --filter '*GetTextDecodeBench*'
/// </summary>
[MemoryDiagnoser]
public class GetTextDecodeBench
{
    private string itsText = "";

    [Params(30_000, 100_000)]
    public int Lines { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        itsText = MakeLongEntry(Lines);
        Console.WriteLine($"// .po text: {itsText.Length} characters, one entry of {Lines} continuation lines");
    }

    [Benchmark]
    public int Decode()
    {
        GetText.ReadTranslations(itsText);
        return GetText.GetTranslations().Count;
    }

    /// <summary>A header and one entry whose msgstr runs over the given number of continuation lines.</summary>
    public static string MakeLongEntry(int theLines)
    {
        var aText = new StringBuilder("msgid \"\"\nmsgstr \"Content-Type: text/plain; charset=UTF-8\\n\"\n\nmsgid \"Trommel\"\nmsgstr \"\"\n");
        for (int i = 0; i < theLines; i++) aText.Append("\"drum drum\"\n");
        return aText.Append('\n').ToString();
    }
}
