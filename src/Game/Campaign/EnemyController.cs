using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Navigation;
using Duskvane.Engine.Physics;
using Duskvane.Game.Profile;
using Duskvane.Game.Shop;

namespace Duskvane.Game.Campaign;

/// <summary>
/// A campaign enemy: walks home until it notices the player (closer than
/// <see cref="AlertRadius"/>, or hit), chases him over the navigation mesh, and
/// within <see cref="FiringRange"/> faces him and fires while he stands in its
/// line of fire. Its death counts a kill and drops coins; a won level or the
/// player's death grace calls every enemy off.
/// </summary>
public sealed class EnemyController : Behaviour
{
    [Inject]
    private CampaignRun run = null!;

    [Inject]
    private ShopState shop = null!;

    [Inject]
    private PlayerProfile profile = null!;

    /// <summary>The player is noticed strictly closer than this.</summary>
    public const float AlertRadius = 11f;

    /// <summary>The enemy stands and fires strictly closer than this; at it and beyond it chases.</summary>
    public const float FiringRange = 5f;

    /// <summary>Length of the line-of-fire ray.</summary>
    public const float RayLength = 5f;

    public Transform? Target;
    public NavAgent? Nav;
    public float Distance;
    public Character? Character;

    /// <summary>Coins dropped at death, set by the weapon.</summary>
    public int CoinValue;

    public GameObject? Coin;

    /// <summary>The enemy's weapon tag, "Weapon0" to "Weapon5".</summary>
    public string BulletTag = "Weapon0";

    public RaycastHit Hit;

    private SphereCollider? sphere;
    private Func<Collider, bool>? notSelf;

    /// <summary>Which of the three behaviours ran in the last frame.</summary>
    public EnemyState State { get; private set; } = EnemyState.Home;

    protected override void Awake()
    {
        Character ??= GetComponent<Character>();
        sphere = GetComponent<SphereCollider>();
        // Made once: the ray skips the enemy's own body and sphere.
        notSelf = c => c.AttachedRigidbody?.GameObject != GameObject && c.GameObject != GameObject;
    }

    protected override void Start()
    {
        Character!.StartPosition = Transform.Position;
        Character.StartRotation = Transform.EulerAngles;
        Nav = GetComponent<NavAgent>();
        Character.BulletTag = BulletTag;
        CheckWeapon();
    }

    /// <summary>The weapon table: projectile speed, coins dropped and projectile kind by weapon tag.</summary>
    public void CheckWeapon()
    {
        var speeds = shop.BulletSpeeds;
        int kind;
        switch (BulletTag)
        {
            case "Weapon0": kind = 0; CoinValue = 1; break;
            case "Weapon1": kind = 1; CoinValue = 2; break;
            case "Weapon2": kind = 2; CoinValue = 4; break;
            case "Weapon3": kind = 3; CoinValue = 6; Character!.Minion = true; break;
            case "Weapon4": kind = 4; CoinValue = 8; break;
            case "Weapon5": kind = 5; CoinValue = 10; Character!.UsesLauncher = true; break;
            // The gold launcher, the strongest enemies' weapon, pays the most: the next step up.
            case "Weapon6": kind = 6; CoinValue = 12; Character!.UsesLauncher = true; break;
            default: return;
        }
        if (kind < speeds.Length)
        {
            Character!.BulletSpeed = speeds[kind];
        }
    }

    protected override void Update()
    {
        var character = Character!;
        if (Target is null)
        {
            return;
        }
        Distance = Vector3.Distance(Transform.Position, Target.Position);
        if (Distance < AlertRadius && !run.Dead)
        {
            character.SeesPlayer = true;
        }

        if (!character.SeesPlayer)
        {
            State = EnemyState.Home;
            if (Nav is not null)
            {
                Nav.SetDestination(character.StartPosition);
                Nav.Resume();
            }
        }
        else if (Distance < FiringRange)
        {
            State = EnemyState.Engage;
            Transform.LookAt(Target.Position);
            var eye = character.PointShoot ? character.PointShoot!.Transform : Transform;
            if (Physics.Raycast(eye.Position, eye.Forward, out Hit, RayLength, notSelf) && Hit.Tag == "Pemain")
            {
                Shoot();
            }
            else
            {
                Transform.LookAt(Target.Position);
            }
        }
        else
        {
            State = EnemyState.Chase;
            Chase();
        }

        if (character.Health < 0)
        {
            Die();
        }
        if (run.Won)
        {
            character.SeesPlayer = false;
            GameObject.SetActive(false);
        }
        if (run.Dead)
        {
            character.SeesPlayer = false;
        }
    }

    /// <summary>Stands still and fires, unless a shot is still in progress.</summary>
    public void Shoot()
    {
        Nav?.Stop();
        if (!Character!.Shooting)
        {
            StartCoroutine(Character.ShootOnce());
        }
    }

    /// <summary>Chases: the player's current position becomes the destination.</summary>
    public void Chase()
    {
        if (Nav is null || Target is null)
        {
            return;
        }
        Nav.SetDestination(Target.Position);
        Nav.Resume();
    }

    private void Die()
    {
        run.Kills += 1;
        profile.SaveKills(1);
        var pooler = run.Pool;
        for (var i = 0; i < CoinValue && pooler is not null; i++)
        {
            Coin = pooler.GetPoolCoin();
            if (Coin is not null)
            {
                // Raised to pickup height, as the level's own coins stand.
                Coin.Activate(Transform.Position + new Vector3(0, LevelBuilder.CoinHeight, 0), Transform.Rotation);
            }
        }
        GameObject.SetActive(false);
    }

    // Enemies keep apart: another enemy inside the sphere makes it solid until that enemy
    // leaves. A body that was inside when it turned solid leaves as the end of a solid
    // contact; the trigger exit that the switch itself reports is not a leave.
    protected override void OnTriggerEnter(Collider other)
    {
        if (sphere is not null && sphere.IsTrigger && IsOtherEnemy(other))
        {
            sphere.IsTrigger = false;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        // Both sides solid: this is the switch's own report, the enemy is still inside.
        if (sphere is not null && (sphere.IsTrigger || other.IsTrigger) && IsOtherEnemy(other))
        {
            sphere.IsTrigger = true;
        }
    }

    protected override void OnCollisionExit(Collision collision)
    {
        if (sphere is not null && collision.OwnCollider == sphere && IsOtherEnemy(collision.Collider))
        {
            sphere.IsTrigger = true;
        }
    }

    private bool IsOtherEnemy(Collider other) => other.GameObject.CompareTag("Enemy") && other.GameObject != GameObject;
}

/// <summary>What an enemy did in its last frame.</summary>
public enum EnemyState
{
    Home,
    Chase,
    Engage,
}
