/*
 * Builds a graph of folder uses from C# text by pattern matching and finds the groups of folders
 * that depend on each other. Read takes the files from disk and FromSources takes them from
 * memory; both turn each text into a SourceFile and hand the list to FromFiles, which matches
 * names in code against declared types. A SourceFile works on text already stripped by CodeOnly,
 * so its patterns meet no comments or string contents. Cycles then runs a CycleFinder over the
 * finished edges, and Describe explains one of its results.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Bumbalo.Game.Tests.Layout;

/// <summary>
/// Which top folder of a source tree uses which, read from the sources without a compiler: every type a folder
/// declares is known by name and namespace, and a file uses a folder when it names one of its types in code
/// while that type's namespace is in sight (a using, the file's own namespace or an enclosing one, or written out).
/// </summary>
public sealed partial class FolderGraph
{
    /// <summary>
    /// Each folder with at least one file has an entry, empty if it uses no other folder, so
    /// callers may index it by any folder of the graph.
    /// </summary>
    private readonly Dictionary<string, SortedDictionary<string, string>> itsEdges = new();

    /// <summary>Folder → the folders it uses, each with one place that shows it ("file: Type").</summary>
    public IReadOnlyDictionary<string, SortedDictionary<string, string>> Edges => itsEdges;

    public static FolderGraph Read(string theRoot)
    {
        var aFiles = Directory.GetFiles(theRoot, "*.cs", SearchOption.AllDirectories)
            .Where(aPath => !IsBuildOutput(theRoot, aPath))
            .Select(aPath => SourceFile.Read(theRoot, aPath))
            .ToList();
        return FromFiles(aFiles);
    }

    /// <summary>The graph of the given files (folder, text) as if they lay in one tree.</summary>
    public static FolderGraph FromSources(IEnumerable<(string Folder, string Text)> theSources)
        => FromFiles(theSources.Select((aSource, aIndex) => SourceFile.Parse(aSource.Folder, aSource.Folder + "/f" + aIndex + ".cs", aSource.Text)).ToList());

    /// <summary>
    /// Works in two passes, because a file may name a type that is declared in a file further down
    /// the list.
    /// </summary>
    private static FolderGraph FromFiles(List<SourceFile> theFiles)
    {
        // One name can be declared in several namespaces and folders, so all places are kept and
        // sight decides between them later.
        var aDeclared = new Dictionary<string, List<(string Namespace, string Folder)>>();
        foreach (var aFile in theFiles)
        {
            foreach (var (aName, aNamespace) in aFile.Declarations)
            {
                if (!aDeclared.TryGetValue(aName, out var aList)) aDeclared[aName] = aList = new();
                aList.Add((aNamespace, aFile.Folder));
            }
        }
        var aGraph = new FolderGraph();
        foreach (var aFile in theFiles)
        {
            // Done before any name is looked at, so that a folder without uses is still a node of
            // the graph.
            aGraph.itsEdges.TryAdd(aFile.Folder, new SortedDictionary<string, string>(StringComparer.Ordinal));
            foreach (var aName in aFile.Identifiers)
            {
                if (!aDeclared.TryGetValue(aName, out var aCandidates)) continue;
                // a type of the file's own folder in sight hides the others of that name
                if (aCandidates.Any(aCandidate => aCandidate.Folder == aFile.Folder && aFile.Sees(aCandidate.Namespace))) continue;
                foreach (var (aNamespace, aFolder) in aCandidates)
                {
                    // A use inside the folder is no edge. TryAdd keeps the first witness found;
                    // when a name fits visible types in two other folders, both get an edge.
                    if (aFolder != aFile.Folder && aFile.Sees(aNamespace)) aGraph.itsEdges[aFile.Folder].TryAdd(aFolder, aFile.Path + ": " + aName);
                }
            }
        }
        return aGraph;
    }

    /// <summary>Every set of two or more folders that reach each other, each sorted, in a stable order.</summary>
    public List<string[]> Cycles()
    {
        // The finder also returns each folder outside a cycle as a group of one. Those are
        // dropped, which loses nothing, since a folder never has an edge to itself.
        var aFinder = new CycleFinder(itsEdges);
        return aFinder.Run()
            .Where(aGroup => aGroup.Count > 1)
            .Select(aGroup => aGroup.OrderBy(aName => aName, StringComparer.Ordinal).ToArray())
            .OrderBy(aGroup => string.Join(" ", aGroup), StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>The edges inside one cycle, one line each, for a failure message.</summary>
    public string Describe(string[] theCycle)
    {
        var aText = new StringBuilder();
        foreach (var aFrom in theCycle)
        {
            foreach (var (aTo, aWitness) in itsEdges[aFrom].Where(aEdge => theCycle.Contains(aEdge.Key)))
                aText.Append("  ").Append(aFrom).Append(" -> ").Append(aTo).Append("  (").Append(aWitness).AppendLine(")");
        }
        return aText.ToString();
    }

    private static bool IsBuildOutput(string theRoot, string thePath)
    {
        // Only the part below the root is tested, so a checkout that itself lies under a folder
        // named bin is still read.
        var aParts = Path.GetRelativePath(theRoot, thePath).Split(Path.DirectorySeparatorChar);
        return aParts.Contains("bin") || aParts.Contains("obj");
    }

    /// <summary>Tarjan's strongly connected components over the folder graph.</summary>
    private sealed class CycleFinder(Dictionary<string, SortedDictionary<string, string>> theEdges)
    {
        /// <summary>
        /// The order in which nodes were first reached, from 0; having an entry also marks a node
        /// as visited.
        /// </summary>
        private readonly Dictionary<string, int> itsIndex = new();
        /// <summary>
        /// The smallest index known to be reachable from the node among those still on the stack.
        /// </summary>
        private readonly Dictionary<string, int> itsLow = new();
        private readonly Stack<string> itsStack = new();
        /// <summary>
        /// Mirrors itsStack for quick lookup; the two must be pushed and popped together.
        /// </summary>
        private readonly HashSet<string> itsOnStack = new();
        private readonly List<List<string>> itsGroups = new();

        public List<List<string>> Run()
        {
            // A fixed starting order makes the search run the same way each time, whatever order
            // the files came in.
            foreach (var aNode in theEdges.Keys.OrderBy(aName => aName, StringComparer.Ordinal))
            {
                if (!itsIndex.ContainsKey(aNode)) Visit(aNode);
            }
            return itsGroups;
        }

        /// <summary>
        /// Depth-first step. For a -&gt; b -&gt; c -&gt; a the indexes are 0, 1 and 2; c meets a on
        /// the stack and gets low 0, which passes back to b and a. Only a then has low equal to
        /// index, so it pops c, b and a as one group.
        /// </summary>
        private void Visit(string theNode)
        {
            // The count is read before the new entry is added, so the first node gets 0.
            itsIndex[theNode] = itsLow[theNode] = itsIndex.Count;
            itsStack.Push(theNode);
            itsOnStack.Add(theNode);
            foreach (var aNext in theEdges.GetValueOrDefault(theNode)?.Keys ?? Enumerable.Empty<string>())
            {
                // An unvisited neighbour is searched first and passes on its low value. One that
                // is visited but off the stack belongs to a finished group and must not lower this
                // node's value.
                if (!itsIndex.ContainsKey(aNext))
                {
                    Visit(aNext);
                    itsLow[theNode] = Math.Min(itsLow[theNode], itsLow[aNext]);
                }
                else if (itsOnStack.Contains(aNext)) itsLow[theNode] = Math.Min(itsLow[theNode], itsIndex[aNext]);
            }
            // A lower value means the node can reach an earlier one; it stays on the stack for
            // that one to collect.
            if (itsLow[theNode] != itsIndex[theNode]) return;
            var aGroup = new List<string>();
            string aMember;
            do
            {
                aMember = itsStack.Pop();
                itsOnStack.Remove(aMember);
                aGroup.Add(aMember);
            } while (aMember != theNode);
            itsGroups.Add(aGroup);
        }
    }

    /// <summary>One source file: its folder, the namespaces in its sight, the types it declares and the names in its code.</summary>
    private sealed partial class SourceFile
    {
        public required string Folder { get; init; }
        public required string Path { get; init; }
        public required List<(string Name, string Namespace)> Declarations { get; init; }
        public required HashSet<string> Identifiers { get; init; }
        /// <summary>
        /// Namespaces whose types the file can name, including the global one as an empty string;
        /// may also hold dotted prefixes that are no namespace.
        /// </summary>
        public required HashSet<string> Visible { get; init; }

        public bool Sees(string theNamespace) => Visible.Contains(theNamespace);

        public static SourceFile Read(string theRoot, string thePath)
        {
            var aRelative = System.IO.Path.GetRelativePath(theRoot, thePath).Replace('\\', '/');
            var aParts = aRelative.Split('/');
            // A file directly in the root has no top folder and is put under ".".
            var aFolder = aParts.Length < 2 ? "." : aParts[0];
            // a folder that only groups others (score/model, score/view) counts as its parts
            if (aParts.Length > 2 && Directory.GetFiles(System.IO.Path.Combine(theRoot, aParts[0]), "*.cs").Length == 0)
                aFolder = aParts[0] + "/" + aParts[1];
            return Parse(aFolder, aRelative, File.ReadAllText(thePath));
        }

        public static SourceFile Parse(string theFolder, string thePath, string theText)
        {
            var aCode = CodeOnly(theText);
            var aNamespaces = NamespacePattern().Matches(aCode).Select(aMatch => (aMatch.Index, Name: aMatch.Groups[1].Value)).ToList();
            // Types outside any namespace can be seen from everywhere.
            var aVisible = new HashSet<string> { "" };
            foreach (var (_, aName) in aNamespaces) AddWithParents(aVisible, aName);
            // Copied before usings and dotted names are added, so that only the file's own
            // namespaces and their parents serve as prefixes below. The copy also lets the loop
            // add to aVisible while going through it.
            var aEnclosing = aVisible.Where(aName => aName.Length > 0).ToList();
            foreach (Match aMatch in UsingPattern().Matches(aCode)) aVisible.Add(aMatch.Groups[1].Value);
            // written out in full: Bumbalo.Game.Ui.BBButton
            // or partly, relative to an enclosing namespace: Scene.BBLook inside Bumbalo.Game.ContentCheck
            foreach (Match aMatch in QualifiedPattern().Matches(aCode))
            {
                // Member accesses match as well and add prefixes such as a variable's name; these
                // have no effect unless a declared type has such a namespace. Scene.BBLook in
                // Bumbalo.Game.ContentCheck adds Scene, and also Bumbalo.Game.Scene through the
                // parent.
                AddWithParents(aVisible, aMatch.Groups[1].Value);
                foreach (var aOuter in aEnclosing) aVisible.Add(aOuter + "." + aMatch.Groups[1].Value);
            }
            // The first group holds the name of a class, struct, interface, enum or record, the
            // second that of a delegate.
            var aDeclarations = DeclarationPattern().Matches(aCode)
                .Select(aMatch => (aMatch.Groups[1].Success ? aMatch.Groups[1].Value : aMatch.Groups[2].Value, NamespaceAt(aNamespaces, aMatch.Index)))
                .ToList();
            // Keywords and member names are collected too; FromFiles skips each name that no file
            // declares as a type.
            var aIdentifiers = IdentifierPattern().Matches(aCode).Select(aMatch => aMatch.Value).ToHashSet(StringComparer.Ordinal);
            return new SourceFile { Folder = theFolder, Path = thePath, Declarations = aDeclarations, Identifiers = aIdentifiers, Visible = aVisible };
        }

        /// <summary>
        /// The matches are in text order, so the last one before the position is taken. With none,
        /// the default tuple's null name becomes the global namespace.
        /// </summary>
        private static string NamespaceAt(List<(int Index, string Name)> theNamespaces, int thePosition)
            => theNamespaces.LastOrDefault(aNamespace => aNamespace.Index < thePosition).Name ?? "";

        /// <summary>
        /// Adds A.B.C, A.B and A for "A.B.C", as code in a namespace also sees the types of its
        /// parents.
        /// </summary>
        private static void AddWithParents(HashSet<string> theSet, string theNamespace)
        {
            for (var aName = theNamespace; aName.Length > 0; aName = aName.Contains('.') ? aName[..aName.LastIndexOf('.')] : "")
                theSet.Add(aName);
        }

        /// <summary>The text with comments, string and character contents blanked (interpolation holes stay code).</summary>
        internal static string CodeOnly(string theText)
        {
            // Blanked parts leave a space, so the names on either side do not grow together.
            var aOut = new StringBuilder(theText.Length);
            var aHoles = new Stack<bool>(); // per open brace: whether it closes an interpolation hole
            var i = 0;
            while (i < theText.Length)
            {
                var c = theText[i];
                var aNext = i + 1 < theText.Length ? theText[i + 1] : '\0';
                // Stops in front of the line break, which is then copied; UsingPattern needs it to
                // find line starts.
                if (c == '/' && aNext == '/') { while (i < theText.Length && theText[i] != '\n') i++; continue; }
                if (c == '/' && aNext == '*')
                {
                    var aEnd = theText.IndexOf("*/", i + 2, StringComparison.Ordinal);
                    i = aEnd < 0 ? theText.Length : aEnd + 2;
                    aOut.Append(' ');
                    continue;
                }
                if (c == '{') aHoles.Push(false);
                // A brace marked true ends a hole, and the rest of the string is skipped. In
                // $"x{Alpha.Name}y" the x is skipped, Alpha.Name is copied, and this brace leads
                // on to y. Braces opened within the hole were pushed as false, so their closing
                // ones are copied like other code.
                if (c == '}' && aHoles.Count > 0 && aHoles.Pop()) { aOut.Append(' '); i = SkipString(theText, i + 1, true, false, aOut, aHoles); continue; }
                // Must come before the string test, or the literal '"' would open a string.
                if (c == '\'') { i = SkipChar(theText, i); aOut.Append(' '); continue; }
                if (c == '"' || ((c == '$' || c == '@') && (aNext == '"' || aNext == '$' || aNext == '@')))
                {
                    // Collects the $ and @ signs in either order up to the quote, as they decide
                    // how the body is read.
                    var aStart = i;
                    while (theText[i] != '"') i++;
                    var aPrefix = theText[aStart..i];
                    aOut.Append(' ');
                    i = SkipString(theText, i + 1, aPrefix.Contains('$'), aPrefix.Contains('@'), aOut, aHoles);
                    continue;
                }
                aOut.Append(c);
                i++;
            }
            return aOut.ToString();
        }

        /// <summary>Skips a string's body from theStart; at an interpolation hole returns there with a marked brace.</summary>
        private static int SkipString(string theText, int theStart, bool theInterpolated, bool theVerbatim, StringBuilder theOut, Stack<bool> theHoles)
        {
            var i = theStart;
            while (i < theText.Length)
            {
                var c = theText[i];
                // An escaped quote must not end the string, so the character after the backslash
                // is skipped unread.
                if (!theVerbatim && c == '\\') { i += 2; continue; }
                if (c == '"')
                {
                    // In a verbatim string a doubled quote stands for one quote and the string
                    // goes on.
                    if (theVerbatim && i + 1 < theText.Length && theText[i + 1] == '"') { i += 2; continue; }
                    return i + 1;
                }
                if (theInterpolated && c == '{')
                {
                    // A doubled brace is a literal one and opens no hole.
                    if (i + 1 < theText.Length && theText[i + 1] == '{') { i += 2; continue; }
                    theHoles.Push(true);
                    theOut.Append(' ');
                    return i + 1;
                }
                i++;
            }
            return i;
        }

        /// <summary>
        /// Returns the position after the closing quote. A line break ends the search too, so a
        /// lone apostrophe costs no more than its own line. The result may lie past the end of the
        /// text, which the loop in CodeOnly allows for.
        /// </summary>
        private static int SkipChar(string theText, int theStart)
        {
            var i = theStart + 1;
            while (i < theText.Length && theText[i] != '\'' && theText[i] != '\n') i += theText[i] == '\\' ? 2 : 1;
            return i + 1;
        }

        [GeneratedRegex(@"\bnamespace\s+([A-Za-z_][\w.]*)")]
        private static partial Regex NamespacePattern();

        /// <summary>
        /// The name must be followed by a semicolon, so using statements and declarations such as
        /// "using var x = ..." do not match. For an alias the part after the equals sign is
        /// captured.
        /// </summary>
        [GeneratedRegex(@"(?m)^\s*(?:global\s+)?using\s+(?:static\s+)?(?:\w+\s*=\s*)?([A-Za-z_][\w.]*)\s*;")]
        private static partial Regex UsingPattern();

        /// <summary>
        /// Captures all but the last part: Bumbalo.Game.Ui for Bumbalo.Game.Ui.BBButton.
        /// </summary>
        [GeneratedRegex(@"\b([A-Za-z_]\w*(?:\.[A-Za-z_]\w*)*)\.[A-Za-z_]\w*")]
        private static partial Regex QualifiedPattern();

        /// <summary>
        /// The optional leading record makes "record struct Foo" yield Foo rather than struct.
        /// </summary>
        [GeneratedRegex(@"\b(?:record\s+)?(?:class|struct|interface|enum|record)\s+([A-Za-z_]\w*)|\bdelegate\s+[\w<>\[\],.?\s]+?\s([A-Za-z_]\w*)\s*[<(]")]
        private static partial Regex DeclarationPattern();

        [GeneratedRegex(@"\b[A-Za-z_]\w*\b")]
        private static partial Regex IdentifierPattern();
    }
}
