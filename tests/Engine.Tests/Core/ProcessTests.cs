/*
 * Checks what belongs to one GameProcess and how the current one is entered and left. Enter makes
 * a process current until its scope is disposed on the same thread, while loading a scene or
 * adding a component from outside enters the owner for the length of the call. The remaining tests
 * keep objects and data folders of different processes apart.
 */
using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;

namespace Duskvane.Engine.Tests.Core;

public class ProcessTests
{
    /// <summary>Looks another object up by name when it wakes, as game code does.</summary>
    private sealed class FindsOnAwake : Behaviour
    {
        public string? Found { get; private set; }

        /// <summary>
        /// The text "nothing" means the lookup ran and failed, while null means that Awake did not
        /// run.
        /// </summary>
        protected internal override void Awake() => Found = GameObject.Find("Floor")?.Name ?? "nothing";
    }

    [Fact]
    public void A_scene_loaded_by_a_host_that_never_entered_the_process_is_built_inside_it()
    {
        using var process = new GameProcess("forgetful-host");
        FindsOnAwake? seeker = null;
        process.Scenes.Register("Yard", _ =>
        {
            // Made before the seeker, whose Awake looks for it during AddComponent.
            new GameObject("Floor");
            seeker = new GameObject("Seeker").AddComponent<FindsOnAwake>();
        });
        Assert.Null(GameProcess.Current);
        process.Scenes.LoadNow("Yard");
        // Still null after the load: the process was entered for the build and left again.
        Assert.Null(GameProcess.Current);
        Assert.Equal(2, process.Scenes.Active.RootObjects.Count);
        Assert.Equal("Floor", seeker!.Found);
        Assert.DoesNotContain(process.Log.Lines, l => l.Level == LogLevel.Error);
        // Hooks run by a change made from outside any process run inside the object's own.
        var late = new GameObject(process, "Late").AddComponent<FindsOnAwake>();
        Assert.Equal("Floor", late.Found);
    }

    [Fact]
    public void A_scope_ended_on_another_thread_is_refused_and_the_entering_thread_can_still_leave()
    {
        using var process = new GameProcess("threaded");
        var scope = process.Enter();
        Exception? thrown = null;
        // The exception is caught on the thread itself, since an unhandled one there would end the
        // test run. Join then ensures that it is stored before it is read.
        var other = new Thread(() => thrown = Record.Exception(() => scope.Dispose()));
        other.Start();
        other.Join();
        var error = Assert.IsType<InvalidOperationException>(thrown);
        Assert.Contains("'threaded'", error.Message);
        Assert.Contains("one thread", error.Message);
        // The refused call must leave the scope open, or the second Dispose would have nothing to
        // end.
        Assert.Same(process, GameProcess.Current);
        scope.Dispose();
        Assert.Null(GameProcess.Current);
    }

    [Fact]
    public void An_object_cannot_be_put_under_an_object_of_another_process()
    {
        using var a = new GameProcess("server");
        using var b = new GameProcess("client");
        var child = new GameObject(a, "shot");
        var stranger = new GameObject(b, "hand");
        var error = Assert.Throws<InvalidOperationException>(() => child.Transform.SetParent(stranger.Transform));
        Assert.Contains("'server'", error.Message);
        Assert.Contains("'client'", error.Message);
        // The refusal must come before any change: the child has no parent, the stranger no
        // children, and the child is still a root of its own scene.
        Assert.Null(child.Transform.Parent);
        Assert.Empty(stranger.Transform.Children);
        Assert.Contains(child, a.Scenes.Active.RootObjects);
    }

    [Fact]
    public void Each_process_has_its_own_data_folder_and_removes_only_the_one_it_made()
    {
        var chosen = Directory.CreateTempSubdirectory("duskvane-chosen-").FullName;
        string own;
        try
        {
            // Two processes share the name "a", so a folder derived from the name alone would fail
            // the comparison below.
            using (var a = new GameProcess("a"))
            using (var b = new GameProcess("a"))
            using (var c = new GameProcess("c") { DataFolder = chosen })
            {
                own = a.DataFolder;
                Assert.NotEqual(own, b.DataFolder);
                Assert.True(Directory.Exists(own));
                // Leaves the folder non-empty, so its removal has to include the contents.
                File.WriteAllText(Path.Combine(own, "left.txt"), "x");
                Assert.Equal(chosen, c.DataFolder);
            }
            Assert.False(Directory.Exists(own));
            Assert.True(Directory.Exists(chosen));
        }
        finally
        {
            Directory.Delete(chosen, true);
        }
    }
}
