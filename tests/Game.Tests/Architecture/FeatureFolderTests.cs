/*
 * Holds the game's source tree to its layout by reading the source files. One test builds a graph
 * of namespace imports and fails on a cycle; the other compares each file's declared namespace
 * with its path. Both start from GameFolder, so the sources must be on disk where the tests run.
 */
using System.Text.RegularExpressions;
using Duskvane.Engine.Tests.Architecture;

namespace Duskvane.Game.Tests.Architecture;

public sealed partial class FeatureFolderTests
{
    private static string GameFolder => Path.Combine(NamespaceGraph.RepositoryRoot(), "src", "Game");

    [Fact]
    public void The_game_feature_namespaces_use_each_other_in_no_cycle()
    {
        var graph = NamespaceGraph.Read(GameFolder, "Duskvane.Game");
        // The reader saw the game: the campaign builds on the levels, the boot on every feature.
        Assert.Contains("Duskvane.Game.Levels", graph.ImportsOf("Duskvane.Game.Campaign"));
        Assert.Contains("Duskvane.Game.Scenes", graph.ImportsOf("Duskvane.Game"));
        var cycle = graph.FindCycle();
        Assert.True(cycle is null, graph.Describe(cycle));
    }

    [Fact]
    public void Every_folder_is_named_in_pascal_case_and_its_files_declare_its_namespace()
    {
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(GameFolder, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(GameFolder, file);
            // A file directly in the game folder gives no parts and expects Duskvane.Game; one in
            // Campaign expects Duskvane.Game.Campaign. Dropping empty parts also keeps f[0] below
            // in range.
            var folders = Path.GetDirectoryName(relative)!.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
            if (folders.Length > 0 && folders[0] is "bin" or "obj")
            {
                continue;
            }
            var expected = string.Join('.', ["Duskvane", "Game", .. folders]);
            var declared = NamespaceLine().Match(File.ReadAllText(file)) is { Success: true } m ? m.Groups[1].Value : "(none)";
            if (declared != expected || folders.Any(f => !char.IsUpper(f[0])))
            {
                wrong.Add($"{relative}: namespace {declared}, folder says {expected}");
            }
        }
        Assert.True(wrong.Count == 0, string.Join('\n', wrong));
    }

    /// <summary>
    /// Multiline lets ^ match after the using lines. The semicolon limits the match to file-scoped
    /// namespaces, so a block namespace is reported as (none).
    /// </summary>
    [GeneratedRegex(@"^namespace ([\w.]+);", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();
}
