using Duskvane.Engine.Core;
using Duskvane.Engine.Navigation;
using Duskvane.Game.Levels;

namespace Duskvane.Game.Campaign;

/// <summary>
/// Sits on a level root ("Level N"): the level's number, map and navigation mesh. Showing the
/// root makes its mesh the one the process's agents walk on.
/// </summary>
public sealed class LevelRoot(int number, LevelMap map, NavMesh mesh) : Behaviour
{
    public int Number { get; } = number;

    public LevelMap Map { get; } = map;

    public NavMesh Mesh { get; } = mesh;

    protected override void OnEnable() => Mesh.Activate(Process);
}
