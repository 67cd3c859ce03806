using System.Globalization;
using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Game.Campaign;
using Duskvane.Game.Shop;
using Duskvane.Game.Rooms;
using Microsoft.Extensions.DependencyInjection;

namespace Duskvane.Game.Match;

/// <summary>
/// A match bullet. Its shooter's client announces its tag and speed when it starts; every
/// client tags it and gives it speed from its own weapon values, moves it a fixed distance
/// each frame along its forward axis, and at the first solid thing it strikes makes the
/// impact effect (and a shell's explosion) by networked creation and destroys its own copy.
/// A bullet that strikes nothing is destroyed once it leaves the arena's bounds; the
/// shooter's own destroy takes it out of the room's record, so later joiners never get it.
/// </summary>
public sealed class BulletController : Behaviour
{
    [Inject]
    private MatchState match = null!;

    [Inject]
    private ShopState shop = null!;

    /// <summary>World units moved along the forward axis each frame; 0 until "BulletSpeed" arrives.</summary>
    public float Speed;

    public string TreeImpact = CampaignTemplates.ImpactTree;
    public string BoxImpact = CampaignTemplates.ImpactBox;
    public string WallImpact = CampaignTemplates.ImpactWall;
    public string StoneImpact = CampaignTemplates.ImpactStone;
    public string BloodImpact = CampaignTemplates.Blood;
    public string Explosion = CampaignTemplates.Explosion;

    private NetworkView? view;
    private IRoomClient? room;
    private MatchArena? arena;
    private bool struck;

    protected override void Awake()
    {
        view = GetComponent<NetworkView>();
        room = Process.Services.GetService<IRoomClient>();
    }

    protected override void Start()
    {
        arena = match.Arena;
        if (room is { InRoom: true } && view is { IsMine: true })
        {
            view.RPC(RemoteCallNames.BulletTag, Tag);
            view.RPC(RemoteCallNames.BulletSpeed, Speed);
        }
    }

    protected override void Update()
    {
        Transform.Translate(Vector3.UnitZ * Speed);
        if (arena is not null && !arena.Contains(Transform.Position))
        {
            Destroy(GameObject);
        }
    }

    /// <summary>Tags the bullet "Weapon" and this client's weapon kind shown; the sent tag is not used.</summary>
    [RemoteCall(RemoteCallNames.BulletTag)]
    public void BulletTag(string tag) => GameObject.Tag = "Weapon" + shop.CharacterKind.ToString(CultureInfo.InvariantCulture);

    /// <summary>Takes this client's bullet speed for its weapon kind shown; the sent speed is not used.</summary>
    [RemoteCall(RemoteCallNames.BulletSpeed)]
    public void BulletSpeed(float speed)
    {
        var speeds = shop.BulletSpeeds;
        var kind = shop.CharacterKind;
        // A kind past the table keeps the bullet where it is rather than failing every frame.
        if (kind >= 0 && kind < speeds.Length)
        {
            this.Speed = speeds[kind];
        }
    }

    /// <summary>The effect template for a struck tag, or null for none.</summary>
    public string? EffectFor(string struckTag) => struckTag switch
    {
        "Pohon" => TreeImpact,
        "Box" => BoxImpact,
        "Wall" => WallImpact,
        "Batu" => StoneImpact,
        "Blue" or "Red" => BloodImpact,
        _ => null,
    };

    protected override void OnCollisionEnter(Collision collision)
    {
        // One impact for one bullet: a second body struck in the same step makes nothing more.
        if (struck)
        {
            return;
        }
        struck = true;
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        if (EffectFor(collision.GameObject.Tag) is { } effect && Process.Templates.Has(effect))
        {
            room?.Instantiate(effect, position, rotation);
        }
        if (ProjectileController.IsShell(Tag) && Process.Templates.Has(Explosion))
        {
            room?.Instantiate(Explosion, position, rotation);
        }
        Destroy(GameObject);
    }
}
