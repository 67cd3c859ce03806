/*
 * Builds three scenes in code and registers them by name with a GameProcess, which gets a builder
 * callback for each. The demo builder sets the lighting, places camera, surroundings, characters,
 * lights and particles, then calls BuildDemoUi and finally adds a DemoProbe. BuildDemoUi lays out
 * the widgets and hands the live ones to a DemoBoard, whose handlers act on the game and log each
 * event. The two floor points are shared with DemoProbe, which logs where they land on the screen,
 * so the camera, the flashlight and these points have to be changed together.
 */
using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;
using Duskvane.Engine.Rendering;
using Duskvane.Engine.UI;

namespace Duskvane.Desktop.Demo;

/// <summary>
/// The desktop's own scenes, for QA, the window tests and the benchmark:
/// "Demo" (every kind of surface, light, particle and widget), "Orientation"
/// (a red cube to the right of the camera and a blue one to the left) and
/// "Stress" (a scene the size of the largest campaign level).
/// </summary>
internal static class DemoScenes
{
    public static void Register(GameProcess process)
    {
        ArgumentNullException.ThrowIfNull(process);
        // The callbacks only wrap the builders, so registering a scene does not build it.
        process.Scenes.Register("Demo", scene => BuildDemo(scene));
        process.Scenes.Register("Orientation", _ => BuildOrientation());
        process.Scenes.Register("Stress", scene => StressScene.Build(scene, StressScene.DefaultCells));
    }

    /// <summary>Where the demo's flashlight points, and a floor point of the same depth outside its cone.</summary>
    public static readonly Vector3 SpotTarget = new(3.2f, 0, 3.5f);
    /// <summary>
    /// Same height and z as SpotTarget, and the demo camera has no sideways turn, so both points
    /// lie at the same view depth. Seen from the flashlight at (2.0, 2.6, 0.2), this one is about
    /// 44 degrees off the beam's axis, more than the light's SpotAngle of 34.
    /// </summary>
    public static readonly Vector3 PlainFloor = new(-0.2f, 0, 3.5f);

    private static void BuildDemo(Scene scene)
    {
        var l = scene.Lighting;
        // Dusk: a low warm sun, a deep blue sky and a dim ambient, so the flashlight and the fire read.
        l.AmbientColor = new Color(0.24f, 0.26f, 0.36f);
        l.SkyTop = new Color(0.1f, 0.14f, 0.3f);
        l.SkyHorizon = new Color(0.85f, 0.55f, 0.42f);
        l.Fog = true;
        l.FogColor = new Color(0.45f, 0.38f, 0.42f);
        // The back wall is about 22 units from the camera, just past the start of the fog, so the
        // demo's own objects stay mostly clear of it.
        l.FogStart = 18;
        l.FogEnd = 60;

        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent(new Camera { FieldOfView = 55 });
        camera.Transform.Position = new Vector3(0.6f, 5.2f, -7.5f);
        // The target has the camera's x of 0.6, so the view is not turned sideways; it drops 4.6
        // over 12 units, about 21 degrees down. A different x here would put the two probe points
        // at unequal depths.
        camera.Transform.LookAt(new Vector3(0.6f, 0.6f, 4.5f));
        camera.AddComponent<Engine.Audio.AudioListener>();

        var sun = new GameObject("Sun");
        sun.AddComponent(new Light { Type = LightType.Directional, Color = new Color(1f, 0.78f, 0.6f), Intensity = 0.45f, Shadows = true });
        sun.Transform.EulerAngles = new Vector3(35, -40, 0);

        SceneKit.Solid("Floor", Mesh.Plane, SceneKit.Floor, Vector3.Zero, new Vector3(4, 1, 4), true);
        // Fifteen pieces with centres from x -14 to 14; the step of 2 equals their width, so the
        // row has no gaps.
        for (var x = -7; x <= 7; x++)
        {
            SceneKit.Solid("Wall", Mesh.Cube, SceneKit.Wall, new Vector3(x * 2, 1.25f, 14), new Vector3(2, 2.5f, 2), true, "Wall");
        }
        // Centres run from z 0 to 12, and the next step, 14, is where the back row already stands.
        for (var z = 0; z < 7; z++)
        {
            SceneKit.Solid("Wall", Mesh.Cube, SceneKit.Wall, new Vector3(-9, 1.25f, z * 2), new Vector3(2, 2.5f, 2), true, "Wall");
            SceneKit.Solid("Wall", Mesh.Cube, SceneKit.Wall, new Vector3(10, 1.25f, z * 2), new Vector3(2, 2.5f, 2), true, "Wall");
        }
        SceneKit.Tree(new Vector3(-6, 0, 10), 3.6f);
        SceneKit.Tree(new Vector3(7, 0, 11), 3.2f);
        SceneKit.Tree(new Vector3(-3, 0, 12), 2.8f);
        SceneKit.Solid("Box", Mesh.Cube, SceneKit.Crate, new Vector3(5.5f, 0.5f, 6.5f), Vector3.One, true, "Box");
        SceneKit.Solid("Box", Mesh.Cube, SceneKit.Crate, new Vector3(6.6f, 0.5f, 6.2f), Vector3.One, true, "Box");
        // Rests on the other two: its centre is one box height above theirs, and its x of 6.1 lies
        // between 5.5 and 6.6.
        SceneKit.Solid("Box", Mesh.Cube, SceneKit.Crate, new Vector3(6.1f, 1.5f, 6.4f), Vector3.One, true, "Box");
        SceneKit.Solid("Stone", Mesh.Sphere, SceneKit.Stone, new Vector3(-3.2f, 0.25f, 5.5f), new Vector3(1.2f, 0.6f, 1f), true, "Batu");
        SceneKit.Solid("Stone", Mesh.Sphere, SceneKit.Stone, new Vector3(2f, 0.2f, 9f), new Vector3(0.8f, 0.45f, 0.9f), true, "Batu");

        var player = SceneKit.Character("Player", new Vector3(1.8f, 0, -0.6f), 20, SceneKit.Armour);
        var flashlight = new GameObject("Flashlight");
        // Parented first, then positioned and aimed, so the attachment cannot disturb the aim. The
        // beam follows SpotTarget, which lies about 4.4 units away, well within the light's range
        // of 12.
        flashlight.Transform.SetParent(player.Transform, false);
        flashlight.Transform.Position = new Vector3(2.0f, 2.6f, 0.2f);
        flashlight.Transform.LookAt(SpotTarget);
        flashlight.AddComponent(new Light { Type = LightType.Spot, Color = new Color(1f, 0.95f, 0.8f), Intensity = 2.6f, Range = 12, SpotAngle = 34 });
        var enemy = SceneKit.Character("Enemy", new Vector3(-1.8f, 0, 7.5f), 160, SceneKit.EnemyArmour);
        enemy.Tag = "Enemy";
        enemy.AddComponent<Spinner>();

        var lamp = SceneKit.Solid("Lamp", Mesh.Sphere, SceneKit.Glow, new Vector3(-4.4f, 1.1f, 9.5f), new Vector3(0.35f, 0.35f, 0.35f), false);
        // The light sits on the lamp object itself, so moving the lamp moves its glow; the post
        // below is a separate object with the same x and z and has to be moved by hand.
        lamp.AddComponent(new Light { Type = LightType.Point, Color = new Color(1f, 0.6f, 0.3f), Intensity = 1.6f, Range = 6 });
        SceneKit.Solid("Post", Mesh.Cylinder, SceneKit.Bark, new Vector3(-4.4f, 0.45f, 9.5f), new Vector3(0.12f, 0.45f, 0.12f), true);

        var fire = new GameObject("Fire");
        fire.Transform.Position = new Vector3(-2.6f, 0.1f, 3.2f);
        // The pitch of -90 degrees turns the emitter to face upwards; the smoke below uses the
        // same angle.
        fire.Transform.EulerAngles = new Vector3(-90, 0, 0);
        // At 70 particles a second living 0.9 s, about 63 are alive at once. They rise roughly 1.4
        // units, to a height near 1.5, and their end colour has zero alpha, so they fade out
        // instead of vanishing.
        fire.AddComponent(new ParticleSystem { Rate = 70, Lifetime = 0.9f, Speed = 1.6f, SpreadAngle = 18, EmitRadius = 0.25f, StartSize = 0.55f, EndSize = 0.12f, StartColor = new Color(1f, 0.75f, 0.3f), EndColor = new Color(1f, 0.2f, 0.05f, 0f), Blend = ParticleBlend.Additive });
        fire.AddComponent(new Light { Type = LightType.Point, Color = new Color(1f, 0.5f, 0.2f), Intensity = 1.3f, Range = 4.5f });
        var smoke = new GameObject("Smoke");
        // Starts at 1.3, directly above the fire and near the top of its flames, so the smoke
        // seems to come out of them.
        smoke.Transform.Position = new Vector3(-2.6f, 1.3f, 3.2f);
        smoke.Transform.EulerAngles = new Vector3(-90, 0, 0);
        smoke.AddComponent(new ParticleSystem { Rate = 14, Lifetime = 2.6f, Speed = 0.8f, SpreadAngle = 14, StartSize = 0.5f, EndSize = 1.6f, StartColor = new Color(0.3f, 0.3f, 0.32f, 0.5f), EndColor = new Color(0.5f, 0.5f, 0.52f, 0f), Blend = ParticleBlend.Alpha });

        BuildDemoUi(scene);
        // Added after the camera exists, because DemoProbe logs nothing if it finds no main camera
        // when it starts.
        var probe = new GameObject("Probe");
        probe.AddComponent<DemoProbe>();
    }

    private static void BuildDemoUi(Scene scene)
    {
        var canvas = SceneKit.Canvas();
        // Positions inside the panel are relative to it: content starts at x 22 and is at most 336
        // wide, which leaves 22 free on the right of the 380.
        var panel = SceneKit.Ui("Panel", canvas, 24, 24, 380, 470);
        panel.AddComponent(new Image { Color = new Color(0.06f, 0.08f, 0.13f, 0.72f), CornerRadius = 16, BorderColor = new Color(1f, 0.74f, 0.3f, 0.35f), BorderWidth = 1.5f });
        SceneKit.Label(panel, "Title", "Duskvane", 22, 14, 336, 48, 40, TextAnchor.MiddleLeft).Bold = true;
        SceneKit.Label(panel, "Subtitle", "Renderer and widgets", 22, 58, 336, 24, 18).Color = new Color(0.8f, 0.84f, 0.92f);

        var fire = SceneKit.Ui("FireButton", panel, 22, 96, 160, 48).AddComponent(new Button());
        SceneKit.Label(fire.GameObject, "Label", "Fire", 0, 0, 160, 48, 24, TextAnchor.MiddleCenter);
        // Not interactable and not passed to the board, so it shows the disabled look beside a
        // working button.
        var off = SceneKit.Ui("LockedButton", panel, 196, 96, 160, 48).AddComponent(new Button { Interactable = false });
        SceneKit.Label(off.GameObject, "Label", "Locked", 0, 0, 160, 48, 24, TextAnchor.MiddleCenter);
        var clicks = SceneKit.Label(panel, "Clicks", "Not clicked yet", 22, 150, 336, 26, 18);
        clicks.Color = new Color(1f, 0.85f, 0.55f);

        var toggle = SceneKit.Ui("NightToggle", panel, 22, 188, 200, 32).AddComponent(new Toggle());
        // The flashlight is built switched on, so the toggle starts on to match it. DemoBoard
        // applies later changes to every spot light, not just this one.
        toggle.SetIsOnWithoutNotify(true);
        SceneKit.Label(toggle.GameObject, "Label", "Flashlight", 42, 0, 160, 32, 22);

        SceneKit.Label(panel, "VolumeLabel", "Volume", 22, 230, 100, 32, 20);
        var slider = SceneKit.Ui("Volume", panel, 120, 236, 236, 22).AddComponent(new Slider { Value = 0.7f });

        SceneKit.Label(panel, "NameLabel", "Name", 22, 276, 100, 40, 20);
        var entry = SceneKit.Ui("NameEntry", panel, 120, 276, 236, 40).AddComponent(new InputField { Placeholder = "Enter your name", CharacterLimit = 16, FontSize = 22 });

        SceneKit.Label(panel, "QualityLabel", "Quality", 22, 330, 100, 40, 20);
        var quality = SceneKit.Ui("Quality", panel, 120, 330, 236, 40).AddComponent(new Dropdown());
        // The options keep the order of QualitySettings.Names, because DemoBoard uses the chosen
        // index both as the quality level and to look up its name. They are added before a value
        // is selected, so the index has an entry to point at.
        quality.Options.AddRange(QualitySettings.Names);
        quality.SetValueWithoutNotify(QualitySettings.DefaultLevel);

        // Sits right below the quality list, which ends at y 370, so the opened list covers this
        // text and shows whether it is drawn on top.
        var hint = SceneKit.Label(panel, "Hint", "Drop-downs open over the widgets below them; the list is drawn last.", 22, 384, 336, 70, 16, TextAnchor.UpperLeft);
        hint.Wrap = true;
        hint.Color = new Color(0.75f, 0.78f, 0.85f);

        // Laid out for a canvas 1366 wide: x is 1116 and the right edge 1342, leaving the same
        // margin of 24 that the panel has on the left.
        var hud = SceneKit.Ui("Hud", canvas, 1366 - 250, 24, 226, 56);
        hud.AddComponent(new Image { Color = new Color(0.06f, 0.08f, 0.13f, 0.6f), CornerRadius = 28 });
        var coin = SceneKit.Ui("Coin", hud, 12, 10, 36, 36);
        coin.AddComponent(new Image { Color = new Color(1f, 0.8f, 0.25f), Round = true, BorderColor = new Color(0.7f, 0.45f, 0.1f), BorderWidth = 3 });
        SceneKit.Label(hud, "Coins", "125", 58, 0, 80, 56, 28).Bold = true;
        var health = SceneKit.Ui("Health", hud, 130, 22, 80, 12);
        health.AddComponent(new Image { Color = new Color(0.3f, 0.08f, 0.08f, 0.9f), CornerRadius = 6 });
        // A fill of 0.72 shows about 58 of the bar's 80 units over the dark red backing.
        SceneKit.Ui("HealthFill", health, 0, 0, 80, 12).AddComponent(new Image { Color = new Color(0.35f, 0.9f, 0.4f), CornerRadius = 6, FillAmount = 0.72f });

        var banner = SceneKit.Label(canvas, "Banner", "LEVEL 6 — NIGHT FALLS", 0, 700, 1366, 50, 34, TextAnchor.MiddleCenter);
        banner.Bold = true;
        banner.Outline = new Color(0.1f, 0.05f, 0.02f, 0.9f);
        banner.Color = new Color(1f, 0.86f, 0.55f);

        var board = canvas.AddComponent<DemoBoard>();
        // Has to run before the board's Start, which replaces the default quality shown in the
        // list with the level the game runs at; without Bind it has no list to set.
        board.Bind(fire, clicks, toggle, slider, entry, quality);
        _ = scene;
    }

    /// <summary>
    /// The camera stays at the origin with its default rotation, facing the objects at z 6. The
    /// cubes at x 2 and -2 are each about 18 degrees off centre, so a mirrored view would show red
    /// on the left.
    /// </summary>
    private static void BuildOrientation()
    {
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent(new Camera { ClearFlags = CameraClear.SolidColor, Background = new Color(0.1f, 0.1f, 0.1f) });
        camera.Transform.Position = Vector3.Zero;
        var sun = new GameObject("Sun");
        sun.AddComponent(new Light { Type = LightType.Directional, Intensity = 1f });
        sun.Transform.EulerAngles = new Vector3(20, 10, 0);
        // Unlit, so the colours on the screen do not depend on the sun or shading and can be told
        // apart by channel.
        var red = new Material(new Color(1, 0, 0)) { Unlit = true };
        var blue = new Material(new Color(0, 0, 1)) { Unlit = true };
        SceneKit.Solid("Right", Mesh.Cube, red, new Vector3(2, 0, 6), Vector3.One, false);
        SceneKit.Solid("Left", Mesh.Cube, blue, new Vector3(-2, 0, 6), Vector3.One, true);
        // Above the camera: it must appear in the upper half.
        SceneKit.Solid("Up", Mesh.Sphere, new Material(new Color(0, 1, 0)) { Unlit = true }, new Vector3(0, 1.6f, 6), new Vector3(0.6f, 0.6f, 0.6f), false);
    }
}
