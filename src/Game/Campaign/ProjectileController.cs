using System.Numerics;
using Duskvane.Engine.Core;

namespace Duskvane.Game.Campaign;

/// <summary>
/// A campaign projectile: flies straight ahead a fixed distance every frame and,
/// at the first solid thing it strikes, leaves the impact effect of that thing's
/// tag (and an explosion for a shell), then switches itself off, back to its pool.
/// </summary>
public sealed class ProjectileController : Behaviour
{
    [Inject]
    private CampaignRun run = null!;

    /// <summary>Effect templates by what was struck.</summary>
    public string TreeImpact = CampaignTemplates.ImpactTree;
    public string BoxImpact = CampaignTemplates.ImpactBox;
    public string WallImpact = CampaignTemplates.ImpactWall;
    public string StoneImpact = CampaignTemplates.ImpactStone;
    public string BloodImpact = CampaignTemplates.Blood;
    public string Explosion = CampaignTemplates.Explosion;

    /// <summary>The effect template for a struck tag, or null for none.</summary>
    public string? EffectFor(string struckTag) => struckTag switch
    {
        "Pohon" => TreeImpact,
        "Box" => BoxImpact,
        "Wall" => WallImpact,
        "Batu" => StoneImpact,
        "Enemy" or "Pemain" => BloodImpact,
        _ => null,
    };

    /// <summary>Projectiles of these tags are shells and explode.</summary>
    public static bool IsShell(string tag) => tag is "Weapon5" or "Weapon6";

    protected override void Update()
    {
        // The step is per frame, not per second; a paused game holds its projectiles where they are.
        if (Time.TimeScale == 0f)
        {
            return;
        }
        Transform.Translate(Vector3.UnitZ * run.ProjectileSpeed);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        var templates = Process.Templates;
        if (EffectFor(collision.GameObject.Tag) is { } effect && templates.Has(effect))
        {
            templates.Instantiate(effect, position, rotation);
        }
        if (IsShell(Tag) && templates.Has(Explosion))
        {
            templates.Instantiate(Explosion, position, rotation);
        }
        Transform.Rotation = Quaternion.Identity;
        GameObject.SetActive(false);
    }
}
