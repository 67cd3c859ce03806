namespace Duskvane.Engine.Tests.Architecture;

public sealed class EngineLayersTests
{
    [Fact]
    public void The_engine_namespaces_use_each_other_in_no_cycle()
    {
        var graph = NamespaceGraph.Read(Path.Combine(NamespaceGraph.RepositoryRoot(), "src", "Engine"), "Duskvane.Engine");
        // The reader saw the engine: physics builds on the core.
        Assert.Contains("Duskvane.Engine.Core", graph.ImportsOf("Duskvane.Engine.Physics"));
        var cycle = graph.FindCycle();
        Assert.True(cycle is null, graph.Describe(cycle));
    }
}
