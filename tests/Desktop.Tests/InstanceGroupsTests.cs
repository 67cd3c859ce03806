/*
 * Checks how instances are gathered into groups for drawing: by mesh and by the material's values,
 * not by material object. Each test plays one or two frames by hand, adding instances with a
 * distance and then reading Groups. Sorting is a separate call after the adds, and Clear comes
 * between frames.
 */
using System.Numerics;
using Duskvane.Desktop.Rendering;
using Duskvane.Engine.Core;
using Duskvane.Engine.Rendering;

namespace Duskvane.Desktop.Tests;

public class InstanceGroupsTests
{
    private static Matrix4x4 At(float x) => Matrices.World(new Vector3(x, 0, 0), Quaternion.Identity, Vector3.One);

    [Fact]
    public void Equal_looks_share_a_group_per_mesh_and_groups_sort_by_their_nearest_instance()
    {
        // Two visors made as separate materials with the same values draw as one group.
        var visorA = new Material(new Color(0.1f, 0.1f, 0.1f)) { Smoothness = 0.9f };
        var visorB = new Material(new Color(0.1f, 0.1f, 0.1f)) { Smoothness = 0.9f };
        var armour = new Material(new Color(0.8f, 0.2f, 0.2f));
        var groups = new InstanceGroups();
        // The visors arrive at 30 and then 12, so their group must lower its nearest distance to
        // 12. That puts it ahead of the capsule at 20 and the armour cube at 25. The armour
        // material is shared, yet its two meshes need two groups.
        groups.Add(Mesh.Cube, visorA, At(1), 30);
        groups.Add(Mesh.Cube, visorB, At(2), 12);
        groups.Add(Mesh.Capsule, armour, At(3), 20);
        groups.Add(Mesh.Cube, armour, At(4), 25);
        groups.SortNearFirst();

        Assert.Equal(3, groups.Groups.Count);
        var visors = groups.Groups[0];
        Assert.Same(Mesh.Cube, visors.Mesh);
        Assert.Equal(2, visors.Count);
        Assert.Equal(12, visors.Nearest);
        // Instances are kept in Raylib's layout: the translation sits in the last column.
        Assert.Equal(2, visors.Transforms[1].M14);
        Assert.Equal([Mesh.Capsule, Mesh.Cube], groups.Groups.Skip(1).Select(g => g.Mesh));
    }

    [Fact]
    public void A_new_frame_starts_empty_and_takes_the_current_material()
    {
        var groups = new InstanceGroups();
        var first = new Material(new Color(0.5f, 0.5f, 0.5f));
        for (var i = 0; i < 20; i++)
        {
            groups.Add(Mesh.Sphere, first, At(i), i);
        }
        Assert.Equal(20, Assert.Single(groups.Groups).Count);

        groups.Clear();
        Assert.Empty(groups.Groups);
        // Equal values in a new object: the group must hand back this one, not the material left
        // from the frame before.
        var second = new Material(new Color(0.5f, 0.5f, 0.5f));
        groups.Add(Mesh.Sphere, second, At(0), 5);
        groups.Add(Mesh.Cube, null, At(1), 1);
        groups.Add(Mesh.Cube, null, At(2), 2);
        var sphere = groups.Groups.Single(g => g.Mesh == Mesh.Sphere);
        Assert.Equal(1, sphere.Count);
        // The earlier frame's nearest sphere was at 0, so a minimum carried over Clear would show
        // here as 0 instead of 5.
        Assert.Equal(5, sphere.Nearest);
        Assert.Same(second, sphere.Material);
        // Without a material (the shadow pass) instances group by mesh alone.
        Assert.Equal(2, groups.Groups.Single(g => g.Mesh == Mesh.Cube).Count);
    }
}
