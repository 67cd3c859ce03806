using Duskvane.Engine.Audio;
using Duskvane.Engine.Core;
using Duskvane.Engine.Input;
using Duskvane.Engine.Physics;
using Duskvane.Engine.Rendering;
using Duskvane.Engine.Storage;
using Duskvane.Engine.UI;

namespace Duskvane.Engine.Hosting;

/// <summary>
/// One running copy of the game: scenes, clock, input, physics, UI, audio, the
/// preference store, services and every process-wide value. The host calls
/// <see cref="RunFrame"/> once a frame; while it runs, <see cref="Current"/> is
/// this process on that thread, so several processes can run side by side.
/// </summary>
/// <remarks>
/// The only place that knows every part of the engine: objects and components see
/// its <see cref="ProcessCore"/>, and each feature reaches its own world through the
/// contract it declares (physics, UI, rendering, audio, storage), which this class implements.
/// </remarks>
public sealed class GameProcess : ProcessCore, IPhysicsProcess, IUIProcess, IRenderingProcess, IAudioProcess, IStorageProcess
{
    private float physicsAccumulator;
    private PreferenceStore? preferences;

    public GameProcess(string name = "game", int seed = 1)
        : base(name, seed)
    {
        Physics = new PhysicsWorld(this);
        UI = new EventSystem(this);
        Rendering = new RenderWorld();
        Audio = new AudioWorld(this);
        Systems = new FrameSystems(this);
        // A scene load is an idle moment: fold the store's write-ahead log back then,
        // so no flush during play pays for it.
        Scenes.SceneLoaded += _ => preferences?.Checkpoint();
    }

    /// <summary>The process whose frame runs on this thread, or null.</summary>
    public static new GameProcess? Current => (GameProcess?)ProcessCore.Current;

    /// <summary>The current process; throws with a clear message outside a frame.</summary>
    public static new GameProcess RequireCurrent() => (GameProcess)ProcessCore.RequireCurrent();

    public PhysicsWorld Physics { get; }

    public EventSystem UI { get; }

    public RenderWorld Rendering { get; }

    public AudioWorld Audio { get; }

    public ScreenModel Screen { get; } = new();

    public QualitySettings Quality { get; } = new();

    /// <summary>The frame systems stepped at the named points of every frame (network clients and the like).</summary>
    public FrameSystems Systems { get; }

    /// <summary>The preference store; an in-memory one until the host opens the real file.</summary>
    public PreferenceStore Preferences
    {
        get => preferences ??= PreferenceStore.InMemory(Log);
        set => preferences = value;
    }

    /// <summary>
    /// Runs one frame in the engine's order. <paramref name="draw"/> is the host's
    /// drawing (step 10); headless runs pass none.
    /// </summary>
    public void RunFrame(double unscaledDelta, InputFrame? input = null, Action? draw = null)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        using var scope = Enter();
        Clock.Advance(unscaledDelta);                                      // 1
        Input.Apply(input ?? InputFrame.Empty, Clock.UnscaledDeltaTime);   // 2
        MainThread.Drain();                                                // 3
        Systems.Run(FramePoint.Receive);                                   // 4
        UI.ProcessEvents();                                                // 5
        StepPhysics();                                                     // 6
        Lifecycle.StartAndUpdate();                                        // 7
        Coroutines.RunFrameWaits();                                        // 8
        Lifecycle.LateUpdate();                                            // 9
        Systems.Run(FramePoint.Send);
        if (draw is not null)                                              // 10
        {
            try
            {
                draw();
            }
            catch (Exception e)
            {
                Log.Error($"drawing failed: {e}");
            }
        }
        InEndOfFrame = true;                                               // 11
        try
        {
            Coroutines.RunEndOfFrame();
            Systems.Run(FramePoint.EndOfFrame);
        }
        finally
        {
            InEndOfFrame = false;
        }
        Audio.EndFrame();
        Lifecycle.RunDestroys();                                           // 12
        Scenes.RunPendingLoad();
    }

    private void StepPhysics()
    {
        physicsAccumulator += Clock.DeltaTime;
        // A long stall runs at most five steps; the rest of the time is dropped.
        var steps = 0;
        while (physicsAccumulator >= Clock.FixedDeltaTime && steps < 5)
        {
            physicsAccumulator -= Clock.FixedDeltaTime;
            steps++;
            try
            {
                Physics.Step(Clock.FixedDeltaTime);
            }
            catch (Exception e)
            {
                Log.Error($"physics step failed: {e}");
            }
        }
        if (steps == 5)
        {
            physicsAccumulator = 0;
        }
    }

    internal override void ContactListenerAdded(GameObject go) => Physics.ListenerAdded(go);

    internal override void WatchedTransformMoved() => Physics.LevelMoved();

    private protected override void ReleaseWorlds()
    {
        preferences?.Dispose();
        Physics.Dispose();
    }
}
