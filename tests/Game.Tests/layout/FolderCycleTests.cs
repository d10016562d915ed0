/*
 * Keeps the folder structure of the three source trees free of cycles, and checks the reader that
 * finds them. The theory builds a FolderGraph from the real sources and prints each offending edge
 * on failure; the two facts feed it small made-up sources whose edges are known beforehand.
 */
using Bumbalo.Game.Tests.Content;

namespace Bumbalo.Game.Tests.Layout;

/// <summary>The top folders of the engine, the game and the framework use each other in one direction only.</summary>
public class FolderCycleTests
{
    [Theory]
    [InlineData("engine")]
    [InlineData("game")]
    [InlineData("framework")]
    public void NoCycleBetweenFolders(string theTree)
    {
        var aRepository = ShippedContent.Repository;
        Skip.If(aRepository == null, "the sources are not beside the test assembly");
        var aGraph = FolderGraph.Read(Path.Combine(aRepository!, "src", theTree));
        // A wrong or nearly empty directory would have no cycles either, so the theory must not
        // pass on one.
        Assert.True(aGraph.Edges.Count > 3, "too few folders read from src/" + theTree);

        var aCycles = aGraph.Cycles();

        Assert.True(aCycles.Count == 0, "folders of src/" + theTree + " that use each other:\n"
            + string.Join("\n", aCycles.Select(aCycle => string.Join(" ", aCycle) + "\n" + aGraph.Describe(aCycle))));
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
        // The namespace N.C is not in sight of N.D, so the bare name Gamma counts for nothing.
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
        // Item resolves to b's own type, so the edge to a rests on the written-out N.A.User alone.
        Assert.Equal(["a"], aGraph.Edges["b"].Keys);
    }
}
