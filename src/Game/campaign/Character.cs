using System.Collections;
using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Navigation;
using Duskvane.Engine.Physics;
using Duskvane.Engine.Rendering;
using Duskvane.Engine.UI;
using Duskvane.Game.Audio;
using Duskvane.Game.Shop;

namespace Duskvane.Game.Campaign;

/// <summary>
/// A campaign combatant, the player ("Pemain") or an enemy ("Enemy"): health and
/// its bar, firing from the level's pools, damage from the projectiles that strike
/// it, and respawn at its start. What happens below zero health is its owner's
/// business (the player's controller, the enemy's).
/// </summary>
public sealed class Character : Behaviour
{
    /// <summary>Seconds between two shots of an enemy.</summary>
    public const float ShotInterval = 1f;

    // Immutable, so every enemy's routine waits on the same one.
    private static readonly WaitForSeconds OneShotWait = new(ShotInterval);

    public Rigidbody? PlayerRigidbody;

    /// <summary>Eye point: an enemy's line of fire starts here, along its forward direction.</summary>
    public GameObject? PointShoot;

    /// <summary>Smoke played with every shell.</summary>
    public ParticleSystem? asap;

    /// <summary>Muzzles: 0 for bullets and minions, 1 for shells.</summary>
    public GameObject[] tembakan = [];

    public Material? gold;
    public int no;
    public GameObject? bullet;
    public Slider? healthbar;
    public Vector3 posstart;
    public Vector3 rotstart;
    public Sound? soundefek;
    public float dmg;

    /// <summary>Health: 1 is full; below 0 (not at 0) the combatant is dead.</summary>
    public float darah = 1f;

    /// <summary>World units per frame given to this combatant's projectiles.</summary>
    public float speedbullet = 0.6f;

    public string tagbullet = "Weapon0";
    public bool enemyshoot;
    public bool see;
    public bool usebazoka;
    public bool minion;

    /// <summary>Dead: health strictly below zero.</summary>
    public bool IsDead => darah < 0;

    protected override void Start()
    {
        PlayerRigidbody = GetComponent<Rigidbody>();
        if (PlayerRigidbody is not null)
        {
            PlayerRigidbody.FreezeRotation = true;
        }
        darah = healthbar ? healthbar!.Value : 1f;
    }

    protected override void Update()
    {
        healthbar?.SetValueWithoutNotify(darah);
    }

    /// <summary>Fires one shot now. A dry pool still plays the shot's sound (and a shell's smoke); nothing flies.</summary>
    public void tembak()
    {
        enemyshoot = true;
        var pooler = ObjectPooler.SharedInstance;
        GameObject? shot;
        if (usebazoka)
        {
            no = 1;
            shot = pooler?.GetPoolBazoka();
            if (tagbullet == "Weapon6" && shot is not null && gold is not null && shot.Transform.ChildCount > 2
                && shot.Transform.GetChild(2).GameObject.GetComponent<MeshRenderer>() is { } head)
            {
                head.Material = gold;
            }
            asap?.Play();
            soundefek?.BazokaEfek();
        }
        else
        {
            no = 0;
            shot = minion ? pooler?.GetPoolMinion() : pooler?.GetPoolBullet();
            soundefek?.WeaponEfek();
        }
        bullet = shot;
        if (shot is null)
        {
            return;
        }
        var muzzle = no < tembakan.Length && tembakan[no] ? tembakan[no].Transform : Transform;
        if (CompareTag("Pemain"))
        {
            var speeds = ShopController.SpeedPeluru;
            var kind = ShopController.use;
            // A damaged record of the equipped kind keeps the last speed rather than failing the shot.
            if (kind >= 0 && kind < speeds.Length)
            {
                speedbullet = speeds[kind];
            }
        }
        PeluruController.speed = speedbullet;
        shot.Tag = tagbullet;
        shot.Activate(muzzle.Position, muzzle.Rotation);
    }

    /// <summary>An enemy's firing routine: one shot now, the next no sooner than a second later.</summary>
    public IEnumerator shot()
    {
        tembak();
        yield return OneShotWait;
        enemyshoot = false;
    }

    /// <summary>Back to the start point with full health, not alerted, no shot in progress.</summary>
    public void respawn()
    {
        enemyshoot = false;
        if (GetComponent<NavAgent>() is { } agent)
        {
            agent.Warp(posstart);
        }
        else
        {
            Transform.Position = posstart;
        }
        Transform.EulerAngles = rotstart;
        // A body that died running would otherwise slide on from the start marker.
        if ((PlayerRigidbody ?? GetComponent<Rigidbody>()) is { IsKinematic: false } body)
        {
            body.Velocity = Vector3.Zero;
        }
        darah = 1f;
        healthbar?.SetValueWithoutNotify(1f);
        see = false;
    }

    /// <summary>The weapon kind of a projectile tag "Weapon0".."Weapon6", or -1.</summary>
    public static int WeaponKind(string tag)
    {
        if (tag is null || tag.Length != 7 || !tag.StartsWith("Weapon", StringComparison.Ordinal))
        {
            return -1;
        }
        var k = tag[6] - '0';
        return k is >= 0 and < ShopController.WeaponKinds ? k : -1;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var kind = WeaponKind(collision.GameObject.Tag);
        var table = ShopController.hits;
        if (kind < 0 || kind >= table.Length)
        {
            return;
        }
        dmg = table[kind];
        DecreaseBlood();
    }

    private void DecreaseBlood()
    {
        if (CompareTag("Enemy"))
        {
            see = true;
        }
        darah -= dmg;
        soundefek?.HurtEffect();
    }
}
