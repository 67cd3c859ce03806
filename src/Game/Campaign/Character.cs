using System.Collections;
using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Navigation;
using Duskvane.Engine.Physics;
using Duskvane.Engine.Rendering;
using Duskvane.Engine.UI;
using Duskvane.Game.Audio;
using Duskvane.Game.Shop;
using Duskvane.Game.Profile;

namespace Duskvane.Game.Campaign;

/// <summary>
/// A campaign combatant, the player ("Pemain") or an enemy ("Enemy"): health and
/// its bar, firing from the level's pools, damage from the projectiles that strike
/// it, and respawn at its start. What happens below zero health is its owner's
/// business (the player's controller, the enemy's).
/// </summary>
public sealed class Character : Behaviour
{
    [Inject]
    private CampaignRun run = null!;

    [Inject]
    private PlayerProfile profile = null!;

    [Inject]
    private ShopState shop = null!;

    /// <summary>Seconds between two shots of an enemy.</summary>
    public const float ShotInterval = 1f;

    // Immutable, so every enemy's routine waits on the same one.
    private static readonly WaitForSeconds OneShotWait = new(ShotInterval);

    public Rigidbody? PlayerRigidbody;

    /// <summary>Eye point: an enemy's line of fire starts here, along its forward direction.</summary>
    public GameObject? PointShoot;

    /// <summary>Smoke played with every shell.</summary>
    public ParticleSystem? Smoke;

    /// <summary>Muzzles: 0 for bullets and minions, 1 for shells.</summary>
    public GameObject[] Muzzles = [];

    public Material? Gold;
    public int MuzzleIndex;
    public GameObject? Bullet;
    public Slider? HealthBar;
    public Vector3 StartPosition;
    public Vector3 StartRotation;
    public Sound? Sound;
    public float Damage;

    /// <summary>Health: 1 is full; below 0 (not at 0) the combatant is dead.</summary>
    public float Health = 1f;

    /// <summary>World units per frame given to this combatant's projectiles.</summary>
    public float BulletSpeed = 0.6f;

    public string BulletTag = "Weapon0";
    public bool Shooting;
    public bool SeesPlayer;
    public bool UsesLauncher;
    public bool Minion;

    /// <summary>Dead: health strictly below zero.</summary>
    public bool IsDead => Health < 0;

    protected override void Start()
    {
        PlayerRigidbody = GetComponent<Rigidbody>();
        if (PlayerRigidbody is not null)
        {
            PlayerRigidbody.FreezeRotation = true;
        }
        Health = HealthBar ? HealthBar!.Value : 1f;
    }

    protected override void Update()
    {
        HealthBar?.SetValueWithoutNotify(Health);
    }

    /// <summary>Fires one shot now. A dry pool still plays the shot's sound (and a shell's smoke); nothing flies.</summary>
    public void Shoot()
    {
        Shooting = true;
        var pooler = run.Pool;
        GameObject? shootOnce;
        if (UsesLauncher)
        {
            MuzzleIndex = 1;
            shootOnce = pooler?.GetPooledShell();
            if (BulletTag == "Weapon6" && shootOnce is not null && Gold is not null && shootOnce.Transform.ChildCount > 2
                && shootOnce.Transform.GetChild(2).GameObject.GetComponent<MeshRenderer>() is { } head)
            {
                head.Material = Gold;
            }
            Smoke?.Play();
            Sound?.ShellEffect();
        }
        else
        {
            MuzzleIndex = 0;
            shootOnce = Minion ? pooler?.GetPoolMinion() : pooler?.GetPoolBullet();
            Sound?.ShotEffect();
        }
        Bullet = shootOnce;
        if (shootOnce is null)
        {
            return;
        }
        var muzzle = MuzzleIndex < Muzzles.Length && Muzzles[MuzzleIndex] ? Muzzles[MuzzleIndex].Transform : Transform;
        if (CompareTag("Pemain"))
        {
            var speeds = shop.BulletSpeeds;
            var kind = profile.WeaponInUse;
            // A damaged record of the equipped kind keeps the last speed rather than failing the shot.
            if (kind >= 0 && kind < speeds.Length)
            {
                BulletSpeed = speeds[kind];
            }
        }
        run.ProjectileSpeed = BulletSpeed;
        shootOnce.Tag = BulletTag;
        shootOnce.Activate(muzzle.Position, muzzle.Rotation);
    }

    /// <summary>An enemy's firing routine: one shot now, the next no sooner than a second later.</summary>
    public IEnumerator ShootOnce()
    {
        Shoot();
        yield return OneShotWait;
        Shooting = false;
    }

    /// <summary>Back to the start point with full health, not alerted, no shot in progress.</summary>
    public void Respawn()
    {
        Shooting = false;
        if (GetComponent<NavAgent>() is { } agent)
        {
            agent.Warp(StartPosition);
        }
        else
        {
            Transform.Position = StartPosition;
        }
        Transform.EulerAngles = StartRotation;
        // A body that died running would otherwise slide on from the start marker.
        if ((PlayerRigidbody ?? GetComponent<Rigidbody>()) is { IsKinematic: false } body)
        {
            body.Velocity = Vector3.Zero;
        }
        Health = 1f;
        HealthBar?.SetValueWithoutNotify(1f);
        SeesPlayer = false;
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
        var table = shop.Hits;
        if (kind < 0 || kind >= table.Length)
        {
            return;
        }
        Damage = table[kind];
        DecreaseBlood();
    }

    private void DecreaseBlood()
    {
        if (CompareTag("Enemy"))
        {
            SeesPlayer = true;
        }
        Health -= Damage;
        Sound?.HurtEffect();
    }
}
