/*
 * Writes small C# source trees to a temporary folder, has NamespaceGraph read them, and checks the
 * namespace cycle it reports. A row of Cases holds a label, the expected cycle as one string (null
 * for none) and a flat list of alternating paths and texts. The theory passes that list through
 * ReadFixture and compares the text from Join with the expected one. Two facts beside it check the
 * wording of Describe and the exceptions for input that yields nothing to read.
 */
namespace Duskvane.Engine.Tests.Architecture;

public sealed class NamespaceGraphTests
{
    /// <summary>
    /// Uses no other namespace, so it gives no edge back to Acme.A; the row built on it must end
    /// without a cycle.
    /// </summary>
    private const string Two = "namespace Acme.B;\npublic class Two { public static string Name => \"two\"; }\n";
    /// <summary>
    /// Supplies the return edge Acme.B -&gt; Acme.A. A row using it therefore has a cycle exactly
    /// when the rest of its files are seen to use Acme.B, and a null row using it proves that no
    /// false edge was read.
    /// </summary>
    private const string TwoUsesA = "using Acme.A;\nnamespace Acme.B;\npublic class Two { }\n";

    /// <summary>
    /// The expected text names the start of the cycle again at its end. In the row with two cycles
    /// the edges are A to B, B to C, B to D, C to A and D to B: A-B-C-A takes three steps and B-D-B
    /// two, so the second must be reported although A is read first. In the row with Other.X the
    /// loop would close if a namespace outside the prefix counted as a node.
    /// </summary>
    public static TheoryData<string, string?, string[]> Cases => new()
    {
        { "using lines both ways", "Acme.A -> Acme.B -> Acme.A", ["A/One.cs", "using Acme.B;\nnamespace Acme.A;\nclass One { }", "B/Two.cs", TwoUsesA] },
        {
            "one way, and a namespace outside the prefix closing the loop", null,
            ["A/One.cs", "using Acme.B;\nnamespace Acme.A;\nclass One { }", "B/Two.cs", "using Other.X;\nnamespace Acme.B;\nclass Two { }",
                "X/X.cs", "using Acme.A;\nnamespace Other.X;\nclass X { }"]
        },
        { "a fully qualified name in code", "Acme.A -> Acme.B -> Acme.A", ["A/One.cs", "namespace Acme.A;\nclass One { Acme.B.Two? two; }", "B/Two.cs", TwoUsesA] },
        { "a global:: qualified name", "Acme.A -> Acme.B -> Acme.A", ["A/One.cs", "namespace Acme.A;\nclass One { global::Acme.B.Two? two; }", "B/Two.cs", TwoUsesA] },
        { "a name qualified from a sibling", "Acme.A -> Acme.B -> Acme.A", ["A/One.cs", "namespace Acme.A;\nclass One { B.Two? two; }", "B/Two.cs", TwoUsesA] },
        {
            "a member named like a namespace is no namespace", null,
            ["A/One.cs", "namespace Acme.A;\nclass One { Thing B => new(); void Run() => B.Go(); }", "B/Two.cs", TwoUsesA]
        },
        { "using static", "Acme.A -> Acme.B -> Acme.A", ["A/One.cs", "using static Acme.B.Two;\nnamespace Acme.A;\nclass One { }", "B/Two.cs", TwoUsesA] },
        { "a using alias", "Acme.A -> Acme.B -> Acme.A", ["A/One.cs", "using Pair = Acme.B.Two;\nnamespace Acme.A;\nclass One { }", "B/Two.cs", TwoUsesA] },
        { "a global using in another file", "Acme.A -> Acme.B -> Acme.A", ["A/One.cs", "namespace Acme.A;\nclass One { }", "Globals.cs", "global using Acme.B;\n", "B/Two.cs", TwoUsesA] },
        {
            "a Using item of the project", "Acme.A -> Acme.B -> Acme.A",
            ["A/One.cs", "namespace Acme.A;\nclass One { }", "Acme.csproj", "<Project>\n  <ItemGroup>\n    <Using Include=\"Acme.B\" />\n  </ItemGroup>\n</Project>\n", "B/Two.cs", TwoUsesA]
        },
        {
            "a type of an enclosing namespace by its simple name", "Acme -> Acme.A -> Acme",
            ["Root.cs", "using Acme.A;\nnamespace Acme;\npublic class Root { }", "A/One.cs", "namespace Acme.A;\nclass One { Root? root; }"]
        },
        {
            "comments, strings and characters are no code", null,
            [
                "A/One.cs",
                "namespace Acme.A;\n// using Acme.B;\n/* Acme.B.Two */\nclass One\n{\n    string s = \"Acme.B.Two\";\n    string v = @\"say \"\"hi\"\" to Acme.B.Two\";\n" +
                "    char c = '\"';\n    string r = \"\"\"\n        Acme.B.Two \"\n        \"\"\";\n    string h = $\"{{Acme.B.Two}}\";\n}\n",
                "B/Two.cs", TwoUsesA,
            ]
        },
        {
            "no string is left open by a quote in a character or a backslash ending a verbatim string", "Acme.A -> Acme.B -> Acme.A",
            ["A/One.cs", "namespace Acme.A;\nclass One { char c = '\"'; string p = @\"C:\\\"; Acme.B.Two? two; char d = '\"'; }", "B/Two.cs", TwoUsesA]
        },
        { "the hole of an interpolated string is code", "Acme.A -> Acme.B -> Acme.A", ["A/One.cs", "namespace Acme.A;\nclass One { string s = $\"{Acme.B.Two.Name}\"; }", "B/Two.cs", TwoUsesA] },
        {
            "a using inside nested namespace blocks, named from the enclosing one", "Acme.A -> Acme.B -> Acme.A",
            ["A/One.cs", "namespace Acme\n{\n    namespace A\n    {\n        using B;\n        class One { }\n    }\n}\n", "B/Two.cs", TwoUsesA]
        },
        {
            "of two cycles the shorter, wherever it starts", "Acme.B -> Acme.D -> Acme.B",
            [
                "A/One.cs", "using Acme.B;\nnamespace Acme.A;\nclass One { }", "B/Two.cs", "using Acme.C;\nusing Acme.D;\nnamespace Acme.B;\nclass Two { }",
                "C/Three.cs", "using Acme.A;\nnamespace Acme.C;\nclass Three { }", "D/Four.cs", "using Acme.B;\nnamespace Acme.D;\nclass Four { }",
            ]
        },
        { "two independent namespaces", null, ["A/One.cs", "namespace Acme.A;\nclass One { }", "B/Two.cs", Two] },
    };

    /// <summary>
    /// Compares the cycle as one string, so its order and its starting namespace matter as well as
    /// its members. Two nulls are equal, which is how a row without a cycle passes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_cycle_is_found_through(string what, string? cycle, string[] files)
    {
        var graph = ReadFixture("Acme", files);
        // The message is built before the assertion runs, even for a passing row, so Describe must
        // also accept the null that FindCycle returns when there is no cycle.
        Assert.True(cycle == Join(graph.FindCycle()), $"{what}: {graph.Describe(graph.FindCycle())}");
    }

    [Fact]
    public void A_cycle_is_told_with_the_file_and_line_of_each_use()
    {
        var graph = ReadFixture("Acme", "A/One.cs", "// the first file\nusing Acme.B;\nnamespace Acme.A;\nclass One { }", "B/Two.cs", "namespace Acme.B;\nclass Two { Acme.A.One? one; }");
        var told = graph.Describe(graph.FindCycle());
        Assert.Contains("Acme.A -> Acme.B -> Acme.A", told, StringComparison.Ordinal);
        Assert.Contains("Acme.A -> Acme.B: A/One.cs:2 `using Acme.B;`", told, StringComparison.Ordinal);
        Assert.Contains("Acme.B -> Acme.A: B/Two.cs:2 `Acme.A.One`", told, StringComparison.Ordinal);
    }

    /// <summary>
    /// A graph without nodes has no cycle, so a mistyped folder or prefix would look like a clean
    /// result if Read did not throw.
    /// </summary>
    [Fact]
    public void A_folder_or_prefix_that_reads_nothing_is_refused()
    {
        Assert.Throws<DirectoryNotFoundException>(() => NamespaceGraph.Read(Path.Combine(Path.GetTempPath(), "no-such-folder-" + Guid.NewGuid()), "Acme"));
        // The folder does hold a source file, but its namespace Acme.A does not fall under the
        // prefix Duskvane.Game.
        Assert.Throws<InvalidOperationException>(() => ReadFixture("Duskvane.Game", "A/One.cs", "namespace Acme.A;\nclass One { }"));
    }

    /// <summary>
    /// Keeps null as null so that it can equal a row's null. It adds no closing name: the repeated
    /// first namespace has to come from FindCycle itself.
    /// </summary>
    private static string? Join(IReadOnlyList<string>? cycle) => cycle is null ? null : string.Join(" -> ", cycle);

    /// <summary>Writes the files (path, text, path, text...) into a fresh folder and reads it.</summary>
    private static NamespaceGraph ReadFixture(string prefix, params string[] files)
    {
        var folder = Directory.CreateTempSubdirectory("namespace-graph-").FullName;
        try
        {
            // Takes two entries at a time; a list of odd length fails with an index error at its
            // last path.
            for (var i = 0; i < files.Length; i += 2)
            {
                var path = Path.Combine(folder, files[i]);
                // "A/One.cs" needs its folder A made first. For "Root.cs" the parent is the
                // fixture folder itself, and creating a folder that exists does nothing.
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, files[i + 1]);
            }
            return NamespaceGraph.Read(folder, prefix);
        }
        finally
        {
            // Runs before the caller gets the graph, so FindCycle and Describe work without the
            // files on disk. It also cleans up when Read throws.
            Directory.Delete(folder, recursive: true);
        }
    }
}
