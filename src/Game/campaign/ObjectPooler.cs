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
    /// <summary>Shells in the shell pool, whatever the settings.</summary>
    public const int Shells = 5;

    /// <summary>Where free objects wait, far below any level.</summary>
    public static readonly Vector3 Parking = new(0, -500, 0);

    private static readonly ProcessLocal<ObjectPooler?> shared = new();

    public List<GameObject> poolbullet = [];
    public List<GameObject> poolbazoka = [];
    public List<GameObject> poolminion = [];
    public List<GameObject> poolkoin = [];

    /// <summary>Template names of the pooled objects.</summary>
    public string bullettopool = CampaignTemplates.Bullet;
    public string bazokapool = CampaignTemplates.Shell;
    public string minionpool = CampaignTemplates.Minion;
    public string koinpool = CampaignTemplates.Coin;

    /// <summary>Bullets, and also minions.</summary>
    public int jumlahpool = 40;
    public int jumlahkoin = 80;

    /// <summary>The pooler of the current scene.</summary>
    public static ObjectPooler? SharedInstance { get => shared.Value; set => shared.Value = value; }

    protected override void Awake() => SharedInstance = this;

    protected override void Start()
    {
        poolbullet = new List<GameObject>(jumlahpool);
        poolminion = new List<GameObject>(jumlahpool);
        poolbazoka = new List<GameObject>(Shells);
        poolkoin = new List<GameObject>(jumlahkoin);
        for (var i = 0; i < jumlahpool; i++)
        {
            poolbullet.Add(Make(bullettopool));
            poolminion.Add(Make(minionpool));
        }
        for (var i = 0; i < Shells; i++)
        {
            poolbazoka.Add(Make(bazokapool));
        }
        for (var i = 0; i < jumlahkoin; i++)
        {
            poolkoin.Add(Make(koinpool));
        }
    }

    protected override void OnDestroy()
    {
        if (SharedInstance == this)
        {
            SharedInstance = null;
        }
    }

    public GameObject? GetPoolBullet() => FirstFree(poolbullet);

    public GameObject? GetPoolMinion() => FirstFree(poolminion);

    public GameObject? GetPoolBazoka() => FirstFree(poolbazoka);

    public GameObject? GetPoolCoin() => FirstFree(poolkoin);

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
