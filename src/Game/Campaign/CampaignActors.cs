using System.Globalization;
using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Navigation;
using Duskvane.Engine.Physics;
using Duskvane.Engine.Rendering;
using Duskvane.Game.Audio;
using Duskvane.Game.Controls;
using Duskvane.Game.Shop;
using Duskvane.Game.Levels;

namespace Duskvane.Game.Campaign;

/// <summary>
/// Builds the campaign's combatants: the player (rigid body, controller, combatant,
/// pickups, the third-person camera and the flashlight as children) and the
/// enemies of a level from its map's enemy cells.
/// </summary>
public static class CampaignActors
{
    /// <summary>Capsule of every soldier: feet at the object's origin.</summary>
    public const float BodyRadius = 0.35f;
    public const float BodyHeight = 1.8f;

    /// <summary>
    /// The player's body: light, so the controller's push of 5 a frame brings him to the
    /// 5 units a second cap in about a quarter second, and with enough drag that he stops
    /// about as quickly when the keys are let go.
    /// </summary>
    public const float PlayerMass = 0.25f;
    public const float PlayerDrag = 3.5f;

    /// <summary>Radius of the sphere that keeps enemies apart.</summary>
    public const float EnemySphere = 0.9f;

    /// <summary>Where the third-person camera sits behind and above the player, and its downward tilt.</summary>
    public static readonly Vector3 CameraOffset = new(0, 11f, -3.2f);
    public const float CameraPitch = 64f;

    private static readonly Lazy<Material[]> PlayerOutfits = new(() => CharacterLooks.Outfits(SoldierModel.PlayerArmour));
    private static readonly Lazy<Material[]> EnemyOutfits = new(() => CharacterLooks.Outfits(SoldierModel.EnemyArmour));

    /// <summary>The player, carrying weapon kind <paramref name="kind"/> (his weapon tag is set here, so his armour can follow it at start).</summary>
    public static Character Player(int kind, Sound sound, out Camera camera, out GameObject flashlight, out ParticleSystem healEffect)
    {
        var go = new GameObject("Player") { Tag = "Pemain" };
        go.AddComponent(new Rigidbody { Kind = RigidbodyKind.Dynamic, Mass = PlayerMass, Drag = PlayerDrag, FreezeRotation = true });
        go.AddComponent(new CapsuleCollider { Radius = BodyRadius, Height = BodyHeight, Center = new Vector3(0, BodyHeight / 2, 0) });
        var soldier = SoldierModel.Build(go.Transform, SoldierModel.PlayerArmour);
        var character = go.AddComponent(Combatant(go, sound));
        character.BulletTag = "Weapon" + kind.ToString(CultureInfo.InvariantCulture);
        // The equipped weapon shows when the player starts; the armour follows the weapon tag he is given then.
        CharacterLooks.Arm(go, soldier.Hand);
        CharacterLooks.Dress(go, soldier.Armour, () => character.BulletTag, PlayerOutfits.Value);

        camera = FollowCamera(go.Transform, "Main Camera");
        flashlight = Flashlight(go.Transform);
        healEffect = HealParticles(go.Transform);

        go.AddComponent<Controller>();
        go.AddComponent(new PlayerController { Character = character, HealParticles = healEffect });
        return character;
    }

    /// <summary>An enemy at its map cell, under the level root, aiming at <paramref name="target"/>.</summary>
    public static EnemyController Enemy(Transform level, EnemySpawn spawn, int index, Transform target, Sound sound)
    {
        var go = new GameObject("Enemy " + index.ToString(CultureInfo.InvariantCulture)) { Tag = "Enemy" };
        go.Transform.SetParent(level, false);
        go.Transform.Position = LevelMap.WorldPosition(spawn.Cell);
        // Each enemy looks its own way at home, the same at every build.
        go.Transform.EulerAngles = new Vector3(0, ((spawn.Cell.X * 97) + (spawn.Cell.Z * 61)) % 360, 0);
        go.AddComponent(new Rigidbody { Kind = RigidbodyKind.Kinematic });
        go.AddComponent(new CapsuleCollider { Radius = BodyRadius, Height = BodyHeight, Center = new Vector3(0, BodyHeight / 2, 0) });
        go.AddComponent(new SphereCollider { Radius = EnemySphere, Center = new Vector3(0, BodyHeight / 2, 0), IsTrigger = true });
        go.AddComponent(new NavAgent { Speed = 3.2f, Acceleration = 10, AngularSpeed = 540, StoppingDistance = 0.6f, Radius = 0.4f });
        var soldier = SoldierModel.Build(go.Transform, SoldierModel.EnemyArmour);
        var character = go.AddComponent(Combatant(go, sound));
        character.BulletTag = spawn.WeaponTag;
        CharacterLooks.ArmWith(soldier.Hand, spawn.Kind);
        CharacterLooks.Dress(go, soldier.Armour, () => character.BulletTag, EnemyOutfits.Value);
        return go.AddComponent(new EnemyController { Target = target, BulletTag = spawn.WeaponTag, Character = character });
    }

    private static Character Combatant(GameObject go, Sound sound)
    {
        GameObject Point(string name, Vector3 at)
        {
            var p = new GameObject(name);
            p.Transform.SetParent(go.Transform, false);
            p.Transform.LocalPosition = at;
            return p;
        }
        var smoke = ShellSmoke(go.Transform);
        return new Character
        {
            PointShoot = Point("PointShoot", SoldierModel.Eye),
            Muzzles = [Point("MuzzleGun", SoldierModel.GunMuzzle), Point("MuzzleLauncher", SoldierModel.LauncherMuzzle)],
            Smoke = smoke,
            Gold = SoldierModel.Gold,
            Sound = sound,
        };
    }

    /// <summary>The third-person camera behind and above a soldier, tagged "MainCamera".</summary>
    public static Camera FollowCamera(Transform soldier, string name)
    {
        var cam = new GameObject(name) { Tag = "MainCamera" };
        cam.Transform.SetParent(soldier, false);
        cam.Transform.LocalPosition = CameraOffset;
        cam.Transform.LocalEulerAngles = new Vector3(CameraPitch, 0, 0);
        return cam.AddComponent(new Camera { FieldOfView = 60, NearClip = 0.2f, FarClip = 160 });
    }

    /// <summary>A soldier's flashlight ("Senter"), switched off.</summary>
    public static GameObject Flashlight(Transform soldier)
    {
        var flashlight = new GameObject("Senter");
        flashlight.Transform.SetParent(soldier, false);
        flashlight.Transform.LocalPosition = new Vector3(0.3f, 1.5f, 0.3f);
        flashlight.Transform.LocalEulerAngles = new Vector3(8, 0, 0);
        flashlight.AddComponent(new Light { Type = LightType.Spot, Intensity = 2.6f, Range = 22, SpotAngle = 50, Color = new Color(1f, 0.95f, 0.82f) });
        // The lamp's spill above and behind the soldier, so that at night he stays in sight.
        var spill = new GameObject("Spill");
        spill.Transform.SetParent(flashlight.Transform, false);
        spill.Transform.LocalPosition = new Vector3(-0.3f, 1.2f, -1.4f);
        spill.AddComponent(new Light { Type = LightType.Point, Intensity = 0.9f, Range = 5, Color = new Color(0.85f, 0.9f, 1f) });
        flashlight.SetActive(false);
        return flashlight;
    }

    /// <summary>The green rising sparks of a medicine kit at a soldier's feet.</summary>
    public static ParticleSystem HealParticles(Transform soldier)
    {
        var heal = new GameObject("HealEffect");
        heal.Transform.SetParent(soldier, false);
        heal.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
        heal.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        return heal.AddComponent(new ParticleSystem
        {
            PlayOnAwake = false, Loop = false, Rate = 40, Duration = 0.6f, Lifetime = 0.9f, Speed = 1.6f, SpreadAngle = 20, EmitRadius = 0.45f,
            StartSize = 0.22f, EndSize = 0.05f, StartColor = new Color(0.4f, 1f, 0.5f), EndColor = new Color(0.2f, 0.9f, 0.4f, 0f),
        });
    }

    /// <summary>The puff of smoke at a launcher's muzzle, played with every shell.</summary>
    public static ParticleSystem ShellSmoke(Transform soldier)
    {
        var smoke = new GameObject("Smoke");
        smoke.Transform.SetParent(soldier, false);
        smoke.Transform.LocalPosition = SoldierModel.LauncherMuzzle;
        return smoke.AddComponent(new ParticleSystem
        {
            PlayOnAwake = false, Loop = false, Rate = 0, Burst = 14, Duration = 0.1f, Lifetime = 0.8f, Speed = 1.2f, SpreadAngle = 50,
            StartSize = 0.35f, EndSize = 0.9f, StartColor = new Color(0.75f, 0.72f, 0.68f, 0.7f), EndColor = new Color(0.5f, 0.5f, 0.5f, 0f),
            Blend = ParticleBlend.Alpha, Gravity = new Vector3(0, 0.8f, 0),
        });
    }
}
