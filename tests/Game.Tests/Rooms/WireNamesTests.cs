/*
 * Holds the remote calls in the game's assembly to the table in the protocol document. The test
 * reads call names and argument kinds from the document, collects the same pairs from methods
 * marked with RemoteCallAttribute, and compares the two sorted by name. The constants in
 * RemoteCallNames must then match the same set of names, so adding, renaming or retyping a call
 * means changing all three together.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Duskvane.Engine.Tests.Architecture;
using Duskvane.Game.Rooms;

namespace Duskvane.Game.Tests.Rooms;

/// <summary>What other programs and files rely on: the remote calls on the wire and the profile's keys.</summary>
public sealed partial class WireNamesTests
{
    [Fact]
    public void The_game_answers_exactly_the_calls_of_the_protocol_table_with_their_argument_kinds()
    {
        // Reads on from the heading to the end of the document, so rows of a later table with
        // names in backticks would count as well. A first cell with two such names gives two
        // entries with the same kinds, and a name listed twice makes ToDictionary throw.
        var table = File.ReadAllLines(Path.Combine(NamespaceGraph.RepositoryRoot(), "docs", "protocol.md"))
            .SkipWhile(l => l != "### The game's calls")
            .Select(l => TableRow().Match(l))
            .Where(m => m.Success && m.Groups[1].Value != "Operation")
            .SelectMany(m => NameInTicks().Matches(m.Groups[1].Value).Select(n => (Name: n.Groups[1].Value, Kinds: m.Groups[2].Value.Trim())))
            .ToDictionary(r => r.Name, r => r.Kinds);
        Assert.NotEmpty(table);

        var code = new Dictionary<string, string>();
        foreach (var type in typeof(RemoteCallAttribute).Assembly.GetTypes())
        {
            // DeclaredOnly visits a method at the type that declares it, so an inherited call is
            // not taken for a second answer to its name.
            foreach (var method in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (method.GetCustomAttribute<RemoteCallAttribute>() is not { } call)
                {
                    continue;
                }
                // The sender is left out because it does not travel as an argument: a method
                // taking (string, CallSender) is listed as "string".
                var kinds = method.GetParameters().Select(p => p.ParameterType).Where(t => t != typeof(CallSender)).Select(Kind).ToArray();
                Assert.True(code.TryAdd(call.Name, kinds.Length == 0 ? "none" : string.Join(", ", kinds)), $"two methods answer '{call.Name}'");
            }
        }
        Assert.Equal(table.OrderBy(p => p.Key, StringComparer.Ordinal), code.OrderBy(p => p.Key, StringComparer.Ordinal));

        // Every pinned name is one the game answers, and the other way round.
        var pinned = typeof(RemoteCallNames).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (string)f.GetRawConstantValue()!);
        Assert.Equal(code.Keys.Order(StringComparer.Ordinal), pinned.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// A type outside the four kinds falls back to its plain type name, which then has to match the
    /// table too.
    /// </summary>
    private static string Kind(Type t) =>
        t == typeof(int) ? "int" : t == typeof(bool) ? "bool" : t == typeof(float) ? "float" : t == typeof(string) ? "string" : t.Name;

    /// <summary>
    /// Captures the first two cells of a row. A dashed separator row matches as well but holds no
    /// name in backticks, so it adds nothing.
    /// </summary>
    [GeneratedRegex(@"^\| ([^|]+) \| ([^|]+) \|")]
    private static partial Regex TableRow();

    [GeneratedRegex(@"`(\w+)`")]
    private static partial Regex NameInTicks();
}
