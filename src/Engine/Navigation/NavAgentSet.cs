namespace Duskvane.Engine.Navigation;

/// <summary>The enabled agents of one process, so agents can keep apart.</summary>
internal sealed class NavAgentSet
{
    public List<NavAgent> Agents { get; } = [];
}
