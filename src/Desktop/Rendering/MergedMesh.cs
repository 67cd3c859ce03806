using System.Numerics;
using Material = Duskvane.Engine.Rendering.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Duskvane.Desktop.Rendering;

/// <summary>One chunk of a merged batch of level geometry, uploaded; a batch with round pieces has a fine and a coarse set of chunks.</summary>
internal sealed record MergedMesh(RlMesh Mesh, Material Material, Vector3 Min, Vector3 Max, bool SpansRegions, MergedDetail Detail, float WidestCoarsePiece);

/// <summary>Which detail of its batch a merged chunk is drawn at.</summary>
internal enum MergedDetail
{
    /// <summary>The batch has no round pieces: the one set is drawn near and far.</summary>
    Both,

    /// <summary>The fine set of a batch with round pieces, drawn while they are large on screen.</summary>
    Fine,

    /// <summary>The coarse set, drawn once the round pieces are small on screen.</summary>
    Coarse,
}
