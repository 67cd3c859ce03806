using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;
using Duskvane.Engine.Rendering;

namespace Duskvane.Engine.Tests.Rendering;

public class RenderWorldTests
{
    [Fact]
    public void Switching_a_static_renderer_on_or_off_tells_the_host_to_merge_again_and_a_moving_one_does_not()
    {
        using var w = new HeadlessGame("test");
        var (wallA, wallB, crate) = w.Act(() => (
            new GameObject("A").AddComponent(new MeshRenderer(Mesh.Cube, new Material(Color.White)) { IsStatic = true }),
            new GameObject("B").AddComponent(new MeshRenderer(Mesh.Cube, new Material(Color.White)) { IsStatic = true }),
            new GameObject("Crate").AddComponent(new MeshRenderer(Mesh.Cube, new Material(Color.White)))));
        long Version() => w.Process.Rendering.StaticVersion;

        var before = Version();
        // One hidden and another shown in the same frame: the count of drawn static renderers stays, the version must not.
        w.Act(() =>
        {
            wallA.Enabled = false;
            wallA.Enabled = false;
        });
        var hidden = Version();
        Assert.True(hidden > before);
        w.Act(() =>
        {
            wallA.Enabled = true;
            wallB.Enabled = false;
        });
        Assert.True(Version() > hidden);

        var settled = Version();
        w.Act(() => crate.Enabled = false);
        Assert.Equal(settled, Version());

        // An inactive static renderer is not in the world: switching it counts for nothing until it comes back.
        w.Act(() => wallB.GameObject.SetActive(false));
        var away = Version();
        w.Act(() => wallB.Enabled = true);
        Assert.Equal(away, Version());
    }
}
