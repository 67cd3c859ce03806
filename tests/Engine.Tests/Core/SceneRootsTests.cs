using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;

namespace Duskvane.Engine.Tests.Core;

/// <summary>Roots and the name and tag indexes keep creation order through removals, renames and re-parenting.</summary>
public class SceneRootsTests
{
    [Fact]
    public void Roots_keep_their_order_through_scattered_removals()
    {
        using var w = new HeadlessGame("test");
        var all = w.Act(() => Enumerable.Range(0, 100).Select(i => new GameObject($"r{i}")).ToList());
        // Enough removals that the holes are squeezed out while some are still to go, in a
        // scattered order: each later removal must still find its own slot.
        var doomed = Enumerable.Range(0, 100).Where(i => i % 5 != 0).Select(i => all[(i * 37) % 100]).ToList();
        foreach (var go in doomed.Take(50))
        {
            w.Act(() => w.Process.Destroy(go));
            w.Step();
        }
        w.Act(() => doomed.Skip(50).ToList().ForEach(go => w.Process.Destroy(go)));
        w.Step();
        var kept = all.Where(go => !doomed.Contains(go)).ToList();
        Assert.Equal(kept, w.Process.Scenes.Active.RootObjects);
        Assert.Equal(kept.Count, w.Process.Scenes.Active.RootCount);
        Assert.Equal(kept.Count, w.Process.ObjectCount);
        Assert.All(doomed, go => Assert.True(go.IsDestroyed));

        // A root put under another object leaves the roots; back at the top it is the newest root.
        w.Act(() =>
        {
            kept[1].Transform.SetParent(kept[0].Transform);
            Assert.DoesNotContain(kept[1], w.Process.Scenes.Active.RootObjects);
            kept[1].Transform.SetParent(null);
        });
        Assert.Equal(kept.Where((_, i) => i != 1).Append(kept[1]), w.Process.Scenes.Active.RootObjects);
    }

    [Fact]
    public void Finds_keep_creation_order_when_old_objects_are_renamed_or_retagged()
    {
        using var w = new HeadlessGame("test");
        w.Act(() =>
        {
            var objects = Enumerable.Range(0, 6).Select(i => new GameObject($"o{i}") { Tag = i % 2 == 0 ? "Even" : "Odd" }).ToList();
            // The oldest object takes a newer one's name and tag: it comes first among them.
            objects[0].Name = "o4";
            objects[0].Tag = "Odd";
            Assert.Same(objects[0], GameObject.Find("o4"));
            Assert.Equal([objects[0], objects[1], objects[3], objects[5]], GameObject.FindGameObjectsWithTag("Odd"));
            // A middle one moves back between its neighbours in age.
            objects[2].Tag = "Odd";
            Assert.Equal([objects[0], objects[1], objects[2], objects[3], objects[5]], GameObject.FindGameObjectsWithTag("Odd"));
            Assert.Equal([objects[4]], GameObject.FindGameObjectsWithTag("Even"));
            objects[0].SetActive(false);
            Assert.Same(objects[4], GameObject.Find("o4"));
            Assert.Same(objects[1], GameObject.FindWithTag("Odd"));
            objects[4].Name = "gone";
            Assert.Null(GameObject.Find("o4"));
            objects[0].SetActive(true);
            Assert.Same(objects[0], GameObject.Find("o4"));
        });
        // A destroyed object renamed afterwards is not found again under its new name.
        var last = w.Act(() => GameObject.Find("o5"))!;
        w.Act(() => w.Process.Destroy(last));
        w.Step();
        w.Act(() =>
        {
            last.Name = "again";
            last.Tag = "Again";
            Assert.Null(GameObject.Find("again"));
            Assert.Empty(GameObject.FindGameObjectsWithTag("Again"));
            Assert.Null(GameObject.Find("o5"));
        });
    }
}
