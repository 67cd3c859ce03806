using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;
using Duskvane.Game;
using Duskvane.Game.Campaign;
using Duskvane.Game.Levels;
using Duskvane.Game.Settings;

namespace Duskvane.Bench.Suites;

/// <summary>
/// The campaign's heaviest case for the frame and fps suites: the real "Gameplay" scene at the
/// largest level, every enemy alerted (chasing, or standing and firing), and 60 projectiles kept
/// in flight, each one struck down fired again from a random open cell. The player cannot lose:
/// his lives are topped up, so the attempt never ends.
/// </summary>
internal static class CampaignLoad
{
    public const int LargestLevel = LevelMap.Count - 1;
    public const int Projectiles = 60;

    /// <summary>Installs the game in a process so that loading "Gameplay" starts the largest level.</summary>
    public static GameSettings Install(GameProcess process)
    {
        var settings = new GameSettings { PC = true, StartScene = "Gameplay", StartLevel = LargestLevel };
        GameBoot.Install(process, settings);
        process.Preferences.SetString("User", "Bench");
        return settings;
    }

    /// <summary>Adds the driver once the scene is loaded and set up.</summary>
    public static Driver Drive(GameProcess process, int gather = 0)
    {
        using (process.Enter())
        {
            return new GameObject("BenchDriver").AddComponent(new Driver { Gather = gather });
        }
    }

    internal sealed class Driver : Behaviour
    {
        private static readonly string[] WeaponTags = ["Weapon0", "Weapon1", "Weapon2", "Weapon3", "Weapon4"];

        private readonly List<Vector3> open = [];
        private List<EnemyController> enemies = [];
        private ObjectPooler? pooler;

        /// <summary>How many enemies start around the player, in view of the camera.</summary>
        public int Gather { get; init; }

        [Inject]
        private CampaignRun run = null!;

        public int Fired { get; private set; }

        public int InFlight { get; private set; }

        public int EnemiesOut => enemies.Count(e => e.GameObject.ActiveInHierarchy);

        protected internal override void Start()
        {
            pooler = run.Pool;
            var map = LevelMap.Load(run.Level);
            for (var x = 0; x < map.Width; x++)
            {
                for (var z = 0; z < map.Height; z++)
                {
                    if (!map.IsBlocked(new GridCell(x, z)))
                    {
                        open.Add(LevelMap.WorldPosition(new GridCell(x, z)) + new Vector3(0, 1.2f, 0));
                    }
                }
            }
            enemies = [.. GameObject.FindGameObjectsWithTag("Enemy").Select(e => e.GetComponent<EnemyController>()!)];
            if (Gather > 0)
            {
                // Enemies on the open cells nearest the player, in front of the camera.
                var player = GameObject.FindWithTag("Pemain")!.Transform.Position;
                var near = open.OrderBy(p => Vector3.DistanceSquared(p, player)).Skip(4).ToList();
                for (var i = 0; i < Gather && i < enemies.Count && i < near.Count; i++)
                {
                    enemies[i].GetComponent<Duskvane.Engine.Navigation.NavAgent>()?.Warp(near[i] with { Y = 0 });
                }
            }
        }

        protected internal override void Update()
        {
            run.Lives = 3;
            foreach (var e in enemies)
            {
                if (!e.GameObject.ActiveSelf || e.Character!.Health < 0.5f)
                {
                    // A killed enemy comes back, so every enemy stays in play.
                    e.GameObject.SetActive(true);
                    e.Character!.Health = 1;
                }
                e.Character.SeesPlayer = true;
            }
            var flying = 0;
            foreach (var p in pooler!.Bullets)
            {
                flying += p.ActiveSelf ? 1 : 0;
            }
            foreach (var p in pooler.Minions)
            {
                flying += p.ActiveSelf ? 1 : 0;
            }
            var random = Process.Random;
            while (flying < Projectiles)
            {
                var shot = (flying % 2 == 0 ? pooler.GetPoolBullet() : pooler.GetPoolMinion()) ?? pooler.GetPoolBullet() ?? pooler.GetPoolMinion();
                if (shot is null)
                {
                    break;
                }
                shot.Tag = WeaponTags[random.Next(WeaponTags.Length)];
                shot.Activate(open[random.Next(open.Count)], Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * MathF.Tau));
                flying++;
                Fired++;
            }
            InFlight = flying;
        }
    }
}
