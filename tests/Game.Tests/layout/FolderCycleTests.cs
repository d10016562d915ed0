using Bumbalo.Game.Tests.Content;

namespace Bumbalo.Game.Tests.Layout;

/// <summary>The top folders of the engine and the game use each other in one direction only.</summary>
public class FolderCycleTests
{
    // Uses that still run against the layering and close a cycle; without them the folders form no cycle.
    // Shrink these lists as the uses are turned around; never grow them.
    private static readonly Dictionary<string, string[]> KnownUpwardUses = new()
    {
        ["engine"] =
        [
            "render -> ui", "tweening -> ui",                     // ui <-> render: the walker and tweens know UiSystem
            "audio -> scene", "input -> scene", "routines -> scene", // subsystems that reach up to the Scene
            "resources -> ui",                                    // pictures measure themselves in the ui's RectF
        ],
        ["game"] = [],
    };

    [Theory]
    [InlineData("engine")]
    [InlineData("game")]
    public void NoNewCycleBetweenFolders(string theTree)
    {
        var aRepository = ShippedContent.Repository;
        Skip.If(aRepository == null, "the sources are not beside the test assembly");
        var aGraph = FolderGraph.Read(Path.Combine(aRepository!, "src", theTree));
        Assert.True(aGraph.Edges.Count > 3, "too few folders read from src/" + theTree);

        var aNew = aGraph.Cycles(KnownUpwardUses[theTree]);

        Assert.True(aNew.Count == 0, "folders of src/" + theTree + " that use each other:\n"
            + string.Join("\n", aNew.Select(aCycle => string.Join(" ", aCycle) + "\n" + aGraph.Describe(aCycle, KnownUpwardUses[theTree]))));
    }

    [Fact]
    public void FindsACycleThroughASharedNamespaceAndIgnoresCommentsAndStrings()
    {
        var aGraph = FolderGraph.FromSources([
            ("a", "using N.B;\nnamespace N.A;\npublic class Alpha { Beta? itsB; }"),
            ("b", "using N.C;\nnamespace N.B;\npublic class Beta { Gamma? itsC; }"),
            ("c", "namespace N.C;\npublic class Gamma { A.Alpha? itsA; }"),
            // names only in comments or strings, or a namespace out of sight, are no use
            ("d", "namespace N.D;\n// Alpha\npublic class Delta { string s = \"Beta\"; Gamma? itsNot; }"),
            // an interpolation hole is code
            ("e", "using N.A;\nnamespace N.E;\npublic class Epsilon { string s = $\"x{Alpha.Name}y\"; }"),
        ]);

        Assert.Equal(["a b c"], aGraph.Cycles().Select(aCycle => string.Join(" ", aCycle)));
        Assert.Empty(aGraph.Edges["d"]);
        Assert.Equal(["a"], aGraph.Edges["e"].Keys);
    }

    [Fact]
    public void AFolderOwnTypeHidesOneOfTheSameNameElsewhere()
    {
        var aGraph = FolderGraph.FromSources([
            ("a", "namespace N.A;\npublic class Item { }\npublic class User { Item? itsItem; }"),
            ("b", "namespace N.B;\npublic class Item { }\npublic class Other { N.A.User? itsUser; }"),
        ]);

        Assert.Empty(aGraph.Edges["a"]);
        Assert.Equal(["a"], aGraph.Edges["b"].Keys);
    }
}
