/*
 * Builds the menu's three-dimensional scenery and its sound objects from code. Backdrop and
 * ShopStage are two separate sets in the same scene, 200 units apart in height, each with its own
 * camera; only the backdrop's starts active. The methods return the cameras, models, renderer and
 * sound that MenuScene passes on to its controllers. Model and Part do the repeated work: Model
 * makes the shop's hidden display pieces, Part the fixed pieces of trees and flag.
 */
using System.Numerics;
using Duskvane.Engine.Audio;
using Duskvane.Engine.Core;
using Duskvane.Engine.Rendering;
using Duskvane.Game.Audio;
using Duskvane.Game.Controls;
using Duskvane.Game.Shop;

namespace Duskvane.Game.Scenes;

/// <summary>The 3D side of the menu: the dusk backdrop behind the menu camera, the shop's display stage and the scene's sounds.</summary>
internal static class MenuWorld
{
    /// <summary>Far below the backdrop, so the menu camera never sees the shop's models.</summary>
    public static readonly Vector3 StagePosition = new(0, -200, 0);

    /// <summary>The point the menu camera circles, at <see cref="BackdropDistance"/>, turning 2 degrees a second.</summary>
    public static readonly Vector3 BackdropCentre = new(0, 1.2f, 2);

    public const float BackdropDistance = 15f;

    public const float BackdropTurnSpeed = 2f;

    /// <summary>
    /// Sets the scene's lighting and builds the maze, then returns the camera so that the menu can
    /// switch it off while the shop is open. The lighting belongs to the scene, not to this set.
    /// </summary>
    public static Camera Backdrop(Scene scene)
    {
        var lighting = scene.Lighting;
        lighting.AmbientColor = new Color(0.32f, 0.28f, 0.36f);
        lighting.SkyTop = new Color(0.12f, 0.12f, 0.3f);
        lighting.SkyHorizon = new Color(0.95f, 0.55f, 0.32f);
        lighting.Fog = true;
        lighting.FogColor = new Color(0.55f, 0.4f, 0.42f);
        // Fog starts at 20, beyond the 15 units between the camera and the point it circles, so
        // the middle of the maze stays clear and only the distance fades.
        lighting.FogStart = 20;
        lighting.FogEnd = 70;

        // The camera circles the little maze: its rig turns slowly at a fixed tilt and carries it round.
        var rig = new GameObject("MainCamRig");
        rig.Transform.Position = BackdropCentre;
        rig.AddComponent(new CameraRotate { Speed = BackdropTurnSpeed });
        var camera = new GameObject("MainCam") { Tag = "MainCamera" };
        // The camera hangs on the rig, so turning the rig alone moves it round the centre. With
        // the rig unturned it stands at (0, 1.2, -13), which is 15 units back from z = 2.
        camera.Transform.SetParent(rig.Transform, false);
        camera.Transform.LocalPosition = new Vector3(0, 0, -BackdropDistance);
        var cam = camera.AddComponent<Camera>();

        var sun = new GameObject("Sun");
        sun.AddComponent(new Light { Type = LightType.Directional, Intensity = 1.1f, Color = new Color(1f, 0.78f, 0.58f), Shadows = true });
        sun.Transform.EulerAngles = new Vector3(25, -40, 0);

        var floor = new GameObject("Floor");
        floor.AddComponent(new MeshRenderer(Mesh.Plane, new Material(new Color(0.36f, 0.42f, 0.3f), MaterialPattern.Noise)) { IsStatic = true });
        floor.Transform.LocalScale = new Vector3(6, 1, 6);

        var bricks = new Material(new Color(0.55f, 0.42f, 0.36f), MaterialPattern.Bricks) { Name = "Bricks", PatternColor = new Color(0.3f, 0.26f, 0.24f) };
        (Vector3 At, Vector3 Size)[] walls =
        [
            (new(-6, 1, 4), new(1, 2, 10)), (new(6, 1, 4), new(1, 2, 10)), (new(0, 1, 9), new(13, 2, 1)),
            (new(-2.5f, 1, 3), new(4, 2, 1)), (new(3, 1, 6), new(1, 2, 5)), (new(-9, 1, -2), new(1, 2, 6)),
        ];
        // At is the wall's centre and Size its full extent, so a wall 2 high must be centred at y
        // = 1 to stand on the floor. The first one covers x from -6.5 to -5.5 and z from -1 to 9.
        foreach (var (at, size) in walls)
        {
            var wall = new GameObject("Wall") { Tag = "Wall" };
            wall.AddComponent(new MeshRenderer(Mesh.Cube, bricks) { IsStatic = true });
            wall.Transform.Position = at;
            wall.Transform.LocalScale = size;
        }

        var bark = new Material(new Color(0.4f, 0.27f, 0.17f), MaterialPattern.Bark);
        var leaves = new Material(new Color(0.2f, 0.42f, 0.22f), MaterialPattern.Noise);
        foreach (var at in new Vector3[] { new(-8, 0, 6), new(8.5f, 0, 2), new(9, 0, 8), new(-10, 0, 1) })
        {
            var tree = new GameObject("Tree") { Tag = "Pohon" };
            tree.Transform.Position = at;
            // Positions are relative to the tree's foot: for the tree at (-8, 0, 6) the crown is
            // centred at (-8, 2.6, 6).
            Part(tree, Mesh.Cylinder, bark, new Vector3(0, 1, 0), new Vector3(0.35f, 1, 0.35f));
            Part(tree, Mesh.Sphere, leaves, new Vector3(0, 2.6f, 0), new Vector3(2.2f, 2.4f, 2.2f));
        }

        var wood = new Material(new Color(0.6f, 0.45f, 0.25f), MaterialPattern.Checker) { PatternColor = new Color(0.45f, 0.32f, 0.18f) };
        // Two boxes stand on the floor, centred at half their height; the third, at y = 1.5, rests
        // on both, midway between them.
        foreach (var at in new Vector3[] { new(2, 0.5f, 1), new(2.8f, 0.5f, 1.4f), new(2.4f, 1.5f, 1.2f) })
        {
            var box = new GameObject("Box") { Tag = "Box" };
            box.AddComponent(new MeshRenderer(Mesh.Cube, wood) { IsStatic = true });
            box.Transform.Position = at;
        }

        var flag = new GameObject("Flag");
        flag.Transform.Position = new Vector3(-1, 0, 6);
        Part(flag, Mesh.Cylinder, new Material(new Color(0.8f, 0.8f, 0.82f), MaterialPattern.Metal), new Vector3(0, 1.5f, 0), new Vector3(0.08f, 1.5f, 0.08f));
        // The cloth is 1 wide and centred 0.5 from the pole, so its inner edge meets the pole's
        // axis.
        Part(flag, Mesh.Cube, new Material(new Color(0.85f, 0.2f, 0.2f)), new Vector3(0.5f, 2.6f, 0), new Vector3(1, 0.6f, 0.05f));
        return cam;
    }

    /// <summary>The shop's stage: its camera (hidden until the shop opens) and the four display models, turning.</summary>
    public static (Camera Cam, GameObject[] Models, MeshRenderer GunRenderer) ShopStage(Material gunMaterial)
    {
        var stage = new GameObject("ShopStage");
        stage.Transform.Position = StagePosition;
        var light = new GameObject("StageLight");
        light.Transform.SetParent(stage.Transform, false);
        light.Transform.LocalPosition = new Vector3(-2, 2, -2.5f);
        light.AddComponent(new Light { Type = LightType.Point, Intensity = 1.6f, Range = 8, Color = new Color(1f, 0.92f, 0.8f) });

        var camObject = new GameObject("Cam");
        camObject.Transform.SetParent(stage.Transform, false);
        camObject.Transform.LocalPosition = new Vector3(0, 0.4f, -3.2f);
        // Clears to a plain colour, so the shop has its own background instead of the backdrop's
        // sunset sky.
        var cam = camObject.AddComponent(new Camera { Depth = 1, ClearFlags = CameraClear.SolidColor, Background = new Color(0.1f, 0.09f, 0.14f) });
        // LookAt takes a point in world space, hence the added StagePosition. The camera must
        // already be parented and placed, since the direction is worked out from where it stands.
        camObject.Transform.LookAt(StagePosition + new Vector3(0, 0.1f, 0));
        camObject.SetActive(false);

        var gold = ShopCatalogue.GoldMaterial();
        var olive = ShopCatalogue.LauncherMaterial();
        var kit = new Material(new Color(0.8f, 0.8f, 0.78f)) { Name = "Kit" };
        var cross = new Material(new Color(0.85f, 0.1f, 0.12f)) { Name = "KitCross", Emission = new Color(0.15f, 0.01f, 0.01f) };
        // Sized so that a long model turning on the stand stays between the shop's arrows.
        var gun = Model(stage, "ModelGun", WeaponModels.Gun, gunMaterial, 1.25f);
        var medicKit = Model(stage, "ModelMedicKit", WeaponModels.MedicKit, kit, 1.3f).GameObject;
        var mark = new GameObject("ModelMedicKitCross");
        // As a child of the kit, the cross turns, scales and hides with it, and needs no entry of
        // its own in the array.
        mark.Transform.SetParent(medicKit.Transform, false);
        mark.AddComponent(new MeshRenderer(WeaponModels.MedicCross, cross));
        // ShopController receives this array as its Object, so the order is part of the contract:
        // gun, bazooka, gold launcher, medic kit.
        var models = new[]
        {
            gun.GameObject,
            Model(stage, "ModelBazooka", WeaponModels.Bazooka, olive, 1.05f).GameObject,
            Model(stage, "ModelGoldLauncher", WeaponModels.GoldLauncher, gold, 1.05f).GameObject,
            medicKit,
        };
        return (cam, models, gun);
    }

    /// <summary>The sound object with its effect source (tagged "SFX"), the music and the listener.</summary>
    public static Sound Sounds(AudioClip music)
    {
        var bank = SoundBank.Shared;
        var soundObject = new GameObject("Sound");
        var sound = soundObject.AddComponent<Sound>();
        // The bank is attached before the sound is returned, so buttons built with it have their
        // clips at hand.
        sound.UseBank(bank);
        var effects = new GameObject("SFX") { Tag = "SFX" };
        effects.AddComponent<AudioSource>();
        var musicObject = new GameObject("BGM");
        // The music source is kept in Sound.Music for later control; it loops and starts with the
        // scene.
        sound.Music = musicObject.AddComponent(new AudioSource { Clip = music, Loop = true, PlayOnAwake = true, Volume = 0.55f });
        new GameObject("Listener").AddComponent<AudioListener>();
        return sound;
    }

    // Models sit left of the stage centre, so the info card on the right does not hide them.
    private static MeshRenderer Model(GameObject stage, string name, Mesh mesh, Material material, float scale)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(stage.Transform, false);
        go.Transform.LocalPosition = new Vector3(-1.05f, 0, 0);
        go.Transform.LocalScale = new Vector3(scale);
        go.Transform.LocalEulerAngles = new Vector3(0, 60, 0);
        go.AddComponent<WeaponController>();
        var renderer = go.AddComponent(new MeshRenderer(mesh, material));
        // Hidden only once its components are in place. All the display models start this way, and
        // the shop shows the one it needs.
        go.SetActive(false);
        return renderer;
    }

    /// <summary>
    /// Adds one static mesh to an owner, placed and scaled in the owner's own space. The child
    /// takes the owner's name, as in "TreePart", so the pieces of one owner share a name.
    /// </summary>
    private static void Part(GameObject owner, Mesh mesh, Material material, Vector3 at, Vector3 scale)
    {
        var go = new GameObject(owner.Name + "Part");
        go.Transform.SetParent(owner.Transform, false);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = scale;
        go.AddComponent(new MeshRenderer(mesh, material) { IsStatic = true });
    }
}
