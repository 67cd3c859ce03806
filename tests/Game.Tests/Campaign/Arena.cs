/*
 * Builds a small campaign scene for combat tests and runs it without a window. The constructor
 * installs the game, registers the scene, fills the shop tables, loads the scene and steps one
 * frame, so a test gets objects that are already in play. The build callback runs while the scene
 * is being made and is the place to call Shooter and Enemy. Afterwards tests go through Do, Read
 * and Step. Dispose fails the test if the engine logged an error.
 */
using System.Numerics;
using Duskvane.Engine.Audio;
using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;
using Duskvane.Engine.Navigation;
using Duskvane.Engine.Physics;
using Duskvane.Engine.Storage;
using Duskvane.Game.Audio;
using Duskvane.Game.Campaign;
using Duskvane.Game.Scenes;
using Duskvane.Game.Shop;
using Duskvane.Game.Settings;

namespace Duskvane.Game.Tests.Campaign;

/// <summary>
/// A small campaign scene built in code around the real pools, projectiles and
/// combatants: a floor, the pooler, the sound object, and whatever a test adds.
/// The damage and speed tables are the shop's catalogue values.
/// </summary>
internal sealed class Arena : IDisposable
{
    public const string SceneName = "Arena";

    public Arena(Action<Arena>? build = null, int bullets = 4, int coins = 12)
    {
        Game = new HeadlessGame("arena");
        GameBoot.InstallState(Game.Process);
        GameBoot.Install(Process, new GameSettings { PC = true });
        // Registered here but run when the scene loads. The callback comes last because Shooter
        // hands Sound to each character, and a test may want the Pooler too.
        Process.Scenes.Register(SceneName, _ =>
        {
            var floor = new GameObject("Floor");
            // The box is 0.2 thick and centred 0.1 below zero, so its top lies at y = 0, where
            // combatants stand.
            floor.AddComponent(new BoxCollider { Size = new Vector3(60, 0.2f, 60), Center = new Vector3(0, -0.1f, 0) });
            Sound = MenuWorld.Sounds(SoundBank.Shared.PlayMusic);
            Pooler = new GameObject("ObjectPooler").AddComponent(new ObjectPooler { PoolSize = bullets, CoinPoolSize = coins });
            build?.Invoke(this);
        });
        // Current.Process resolves to this game only while its process is entered. The tables go
        // in before the scene loads, so they are there for whatever the scene creates.
        using (Process.Enter())
        {
            Current.Process.Shop.LoadTables(ShopCatalogue.Damage(), ShopCatalogue.Speeds());
        }
        Host.LoadScene(SceneName);
        Host.Step();
    }

    public HeadlessGame Game { get; }

    public GameProcess Process => Game.Process;

    public HeadlessHost Host => Game.Host;

    public PreferenceStore Store => Process.Preferences;

    public Sound Sound { get; private set; } = null!;

    public ObjectPooler Pooler { get; private set; } = null!;

    public void Step(int frames = 1) => Host.Step(frames);

    public T Read<T>(Func<T> read) => Game.Read(read);

    public void Do(Action action) => Game.Act(action);

    /// <summary>
    /// Counts by clip name, so two clips that share a name would share a count.
    /// </summary>
    public int Plays(AudioClip clip) => Process.Audio.PlayCount(clip.Name);

    /// <summary>A solid block with a tag (scenery, or an untagged body).</summary>
    public static GameObject Block(string name, Vector3 at, Vector3 size, string tag = GameObject.Untagged)
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = at;
        go.AddComponent(new BoxCollider { Size = size });
        return go;
    }

    /// <summary>A combatant facing +Z (or <paramref name="yaw"/>) with its muzzles 1 unit ahead.</summary>
    public Character Shooter(string name, Vector3 at, string tag = "Enemy", float yaw = 0, string weapon = "Weapon0", bool kinematic = true)
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = at;
        go.Transform.EulerAngles = new Vector3(0, yaw, 0);
        go.AddComponent(new Rigidbody { Kind = kinematic ? RigidbodyKind.Kinematic : RigidbodyKind.Dynamic });
        // At 1.8 high and centred at 0.9, the capsule stands with its feet on the object's
        // position.
        go.AddComponent(new CapsuleCollider { Radius = 0.35f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0) });
        var muzzles = new GameObject[2];
        for (var i = 0; i < 2; i++)
        {
            muzzles[i] = new GameObject(name + "Muzzle" + i);
            muzzles[i].Transform.SetParent(go.Transform, false);
            // Both muzzles share one point, so a shot starts from the same place whichever is
            // used. It is 0.8 ahead, outside the body's 0.35 radius, and turns with the yaw: a
            // shooter at z = 6 turned by 180 fires from z = 5.2.
            muzzles[i].Transform.LocalPosition = new Vector3(0, 1.2f, 0.8f);
        }
        var eye = new GameObject(name + "Eye");
        eye.Transform.SetParent(go.Transform, false);
        eye.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        // The given position and yaw are also stored as the start values, and a test of Respawn
        // expects the character back there.
        return go.AddComponent(new Character
        {
            Muzzles = muzzles,
            PointShoot = eye,
            Sound = Sound,
            BulletTag = weapon,
            Gold = SoldierModel.Gold,
            BulletSpeed = 0.5f,
            StartPosition = at,
            StartRotation = new Vector3(0, yaw, 0),
        });
    }

    /// <summary>An enemy with its navigation agent and sphere over a plain walkable square.</summary>
    public EnemyController Enemy(string name, Vector3 at, Transform? target, string weapon = "Weapon0")
    {
        // The enemy gets Shooter's kinematic body and faces +Z. The weapon tag goes to both the
        // character and the controller, so change them together.
        var character = Shooter(name, at, "Enemy", 0, weapon);
        character.GameObject.AddComponent(new SphereCollider { Radius = 1f, Center = new Vector3(0, 0.9f, 0), IsTrigger = true });
        character.GameObject.AddComponent(new NavAgent { Speed = 3f, Radius = 0.4f });
        return character.GameObject.AddComponent(new EnemyController { Target = target, BulletTag = weapon, Character = character });
    }

    /// <summary>An open walkable mesh over the arena, with walls where the rows show '#'.</summary>
    public static void Navigation(GameProcess process, params string[] rows)
    {
        var cells = rows.Length;
        // With cells 2 units wide, a map of n rows is 2n deep, so starting at -n centres it: 5
        // rows run from -5 to 5. The x origin uses the row count too, so only a square map is
        // centred both ways.
        var mesh = NavMesh.FromRows(rows, 2f, new Vector3(-cells, 0, -cells), 0.4f);
        mesh.Activate(process);
    }

    public IEnumerable<string> Errors => Game.Errors;

    public void Dispose()
    {
        // The errors are copied while the game is alive and asserted after it is disposed, so a
        // failure here does not leave the game running.
        var errors = Errors.ToList();
        Game.Dispose();
        Assert.True(errors.Count == 0, "the engine logged errors:\n" + string.Join("\n", errors));
    }
}
