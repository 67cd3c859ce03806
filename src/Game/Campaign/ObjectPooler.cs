using System.Numerics;
using Duskvane.Engine.Core;

namespace Duskvane.Game.Campaign;

/// <summary>
/// The level scene's pools: bullets, minions, shells and coins, all made when the
/// pooler starts and reused for the life of the scene. An object is free while it
/// is inactive; a lookup hands out the first free one and never grows a pool.
/// </summary>
public sealed class ObjectPooler : Behaviour
{
    [Inject]
    private CampaignRun run = null!;


    /// <summary>Shells in the shell pool, whatever the settings.</summary>
    public const int ShellCount = 5;

    /// <summary>Where free objects wait, far below any level.</summary>
    public static readonly Vector3 Parking = new(0, -500, 0);

    public List<GameObject> Bullets = [];
    public List<GameObject> Shells = [];
    public List<GameObject> Minions = [];
    public List<GameObject> Coins = [];

    /// <summary>Template names of the pooled objects.</summary>
    public string BulletTemplate = CampaignTemplates.Bullet;
    public string ShellTemplate = CampaignTemplates.Shell;
    public string MinionTemplate = CampaignTemplates.Minion;
    public string CoinTemplate = CampaignTemplates.Coin;

    /// <summary>Bullets, and also minions.</summary>
    public int PoolSize = 40;
    public int CoinPoolSize = 80;

    protected override void Awake() => run.Pool = this;

    protected override void Start()
    {
        Bullets = new List<GameObject>(PoolSize);
        Minions = new List<GameObject>(PoolSize);
        Shells = new List<GameObject>(ShellCount);
        Coins = new List<GameObject>(CoinPoolSize);
        for (var i = 0; i < PoolSize; i++)
        {
            Bullets.Add(Make(BulletTemplate));
            Minions.Add(Make(MinionTemplate));
        }
        for (var i = 0; i < ShellCount; i++)
        {
            Shells.Add(Make(ShellTemplate));
        }
        for (var i = 0; i < CoinPoolSize; i++)
        {
            Coins.Add(Make(CoinTemplate));
        }
    }

    protected override void OnDestroy()
    {
        if (run.Pool == this)
        {
            run.Pool = null;
        }
    }

    public GameObject? GetPoolBullet() => FirstFree(Bullets);

    public GameObject? GetPoolMinion() => FirstFree(Minions);

    public GameObject? GetPooledShell() => FirstFree(Shells);

    public GameObject? GetPoolCoin() => FirstFree(Coins);

    // Switched off before anything in the copy wakes: a pooled object first wakes when it is used.
    private GameObject Make(string template) =>
        Process.Templates.Instantiate(template, Parking, Quaternion.Identity, initialise: static go => go.SetActive(false));

    private static GameObject? FirstFree(List<GameObject> pool)
    {
        for (var i = 0; i < pool.Count; i++)
        {
            var go = pool[i];
            if (go && !go.ActiveInHierarchy)
            {
                return go;
            }
        }
        return null;
    }
}
