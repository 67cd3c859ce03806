/*
 * Builds the match's networked objects in code and hands the process's template registry one
 * factory per name. Each run of a factory assembles a new object tree. Bullets go through
 * MatchBullet, which takes their look as a callback; soldiers go through Soldier, which makes the
 * parts first and then wires them into NameLabel and SoldierControl. Sizes, masses and shapes come
 * from the campaign's helpers and SoldierModel, so a change there reaches the match too.
 */
using System.Numerics;
using Duskvane.Engine.Audio;
using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;
using Duskvane.Engine.Physics;
using Duskvane.Engine.Rendering;
using Duskvane.Engine.UI;
using Duskvane.Game.Campaign;
using Duskvane.Game.Controls;
using Duskvane.Game.Shop;
using Duskvane.Game.Rooms;

namespace Duskvane.Game.Match;

/// <summary>
/// The match's networked templates, registered once per process under the names the room
/// sends: the Red and Blue soldiers, the four match bullets and the dropped coin. Impact
/// effects, explosions and coin sparkles are the campaign's own templates.
/// </summary>
public static class MatchTemplates
{
    public const string RedSoldier = "SoldierRed";
    public const string BlueSoldier = "SoldierBlue";
    public const string Bullet = "MatchBullet";
    public const string Minion = "MatchMinion";
    public const string Shell = "MatchShell";
    public const string GoldShell = "MatchGoldShell";
    public const string DroppedCoin = "MatchCoin";

    /// <summary>
    /// One instance is passed to each soldier of the side, not one made per soldier, so treat it as
    /// read-only while the game runs.
    /// </summary>
    public static readonly Material RedArmour = new(new Color(0.82f, 0.2f, 0.16f), MaterialPattern.Metal) { PatternColor = new Color(0.42f, 0.08f, 0.06f), PatternScale = 1.5f, Smoothness = 0.45f, Name = "ArmourRed" };
    public static readonly Material BlueArmour = new(new Color(0.22f, 0.42f, 0.88f), MaterialPattern.Metal) { PatternColor = new Color(0.1f, 0.18f, 0.45f), PatternScale = 1.5f, Smoothness = 0.5f, Name = "ArmourBlue" };

    public static void Register(GameProcess process)
    {
        ArgumentNullException.ThrowIfNull(process);
        var t = process.Templates;
        t.Register(RedSoldier, () => Soldier(MatchSession.Red, RedArmour));
        t.Register(BlueSoldier, () => Soldier(MatchSession.Blue, BlueArmour));
        t.Register(Bullet, () => MatchBullet(Bullet, CampaignTemplates.BulletRadius, CampaignTemplates.BulletPieces));
        t.Register(Minion, () => MatchBullet(Minion, CampaignTemplates.MinionRadius, CampaignTemplates.MinionPieces));
        // Both shells share one radius and differ only in the second argument, null here and gold
        // below; the lambda fits ShellPieces to the one-argument callback.
        t.Register(Shell, () => MatchBullet(Shell, CampaignTemplates.ShellRadius, root => CampaignTemplates.ShellPieces(root, null)));
        t.Register(GoldShell, () => MatchBullet(GoldShell, CampaignTemplates.ShellRadius, root => CampaignTemplates.ShellPieces(root, SoldierModel.Gold)));
        t.Register(DroppedCoin, () =>
        {
            var coin = LevelBuilder.Coin(null, Vector3.Zero, Quaternion.Identity);
            coin.AddComponent<NetworkView>();
            // This is the behaviour type, not the string constant of the same name above.
            coin.AddComponent<Match.DroppedCoin>();
            return coin;
        });
    }

    private static GameObject MatchBullet(string name, float radius, Action<GameObject> look)
    {
        var root = new GameObject(name) { Tag = "Weapon0" };
        // Kinematic and without gravity, so forces do not move a bullet; its flight has to come
        // from code.
        root.AddComponent(new Rigidbody { Kind = RigidbodyKind.Kinematic, UseGravity = false });
        root.AddComponent(new SphereCollider { Radius = radius });
        look(root);
        root.AddComponent<NetworkView>();
        root.AddComponent<BulletController>();
        return root;
    }

    /// <summary>
    /// A soldier in team colours: body, the three weapon models in the hand, the camera behind
    /// and above (off until its owner switches it on), the flashlight (off), the muzzle, the
    /// shell smoke, the heal effect and the name label; its owner sends its pose to the room.
    /// </summary>
    private static GameObject Soldier(string team, Material armour)
    {
        var go = new GameObject("Soldier " + team) { Tag = team };
        go.AddComponent(new Rigidbody { Kind = RigidbodyKind.Dynamic, Mass = CampaignActors.PlayerMass, Drag = CampaignActors.PlayerDrag, FreezeRotation = true });
        // Centred at half its height, the capsule spans 0 to BodyHeight, which puts the object's
        // origin at the feet; NameLabel measures its 2.3 units up from there.
        go.AddComponent(new CapsuleCollider { Radius = CampaignActors.BodyRadius, Height = CampaignActors.BodyHeight, Center = new Vector3(0, CampaignActors.BodyHeight / 2, 0) });
        var soldier = SoldierModel.Build(go.Transform, armour);
        CharacterLooks.Arm(go, soldier.Hand);
        var camera = CampaignActors.FollowCamera(go.Transform, "Kamera");
        var cameraObject = camera.GameObject;
        cameraObject.AddComponent<AudioListener>();
        // The listener shares the camera's object, so this one switch keeps both off; otherwise
        // each soldier in the room would bring an active camera and listener.
        cameraObject.SetActive(false);
        var flashlight = CampaignActors.Flashlight(go.Transform);
        // Hangs from the soldier's root, not the hand, so it does not follow the hand's own
        // movement.
        var muzzle = Child(go, "Muzzle", SoldierModel.GunMuzzle);
        var smoke = CampaignActors.ShellSmoke(go.Transform);
        var healParticles = CampaignActors.HealParticles(go.Transform);

        // The label draws under the heads-up display's canvas.
        var labelCanvas = Child(go, "NameLabel", Vector3.Zero);
        labelCanvas.AddComponent(new Canvas { SortOrder = -1 });
        var labelObject = new GameObject("Teksnama");
        labelObject.Transform.SetParent(labelCanvas.Transform, false);
        // NameLabel writes a screen point divided by the canvas scale, so the anchor must stay at
        // zero: x 960 at scale 1.5 becomes 640.
        var rect = labelObject.AddComponent<RectTransform>().Anchor(0, 0);
        rect.SizeDelta = new Vector2(240, 30);
        var label = labelObject.AddComponent(new Text
        {
            FontSize = 20, Bold = true, Color = team == MatchSession.Red ? new Color(1f, 0.75f, 0.7f) : new Color(0.75f, 0.85f, 1f),
            Outline = new Color(0, 0, 0, 0.85f), RaycastTarget = false,
        });
        // Sits on the canvas because it switches the label's object off and on; on the label
        // itself it would stop updating once hidden. Its Awake caches the label's RectTransform,
        // so that must exist already.
        labelCanvas.AddComponent(new NameLabel { Soldier = go.Transform, Label = label });

        go.AddComponent(new NetworkView { ObservePose = true });
        var control = go.AddComponent<Controller>();
        // Added last, since its initialiser takes the parts built above.
        go.AddComponent(new SoldierControl
        {
            Control = control,
            NameText = label,
            CameraObject = cameraObject,
            Flashlight = flashlight,
            Muzzle = muzzle,
            Smoke = smoke,
            HealParticles = healParticles,
        });
        return go;
    }

    private static GameObject Child(GameObject owner, string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(owner.Transform, false);
        go.Transform.LocalPosition = at;
        return go;
    }
}
