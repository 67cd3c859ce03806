using Duskvane.Engine.Core;
using Duskvane.Game.Profile;

namespace Duskvane.Game.Shop;

/// <summary>
/// Shows that the weapon on display is the one carried: the badge takes the place
/// of the action button, which the shop hides on the equipped weapon's page.
/// </summary>
public sealed class EquippedBadge : Behaviour
{
    [Inject]
    private PlayerProfile profile = null!;

    [Inject]
    private ShopState shop = null!;

    public GameObject? Badge;

    protected override void Update()
    {
        var equipped = shop.ShownKind == profile.WeaponInUse && shop.ShownKind < ShopController.MedicKit;
        if (Badge && Badge!.ActiveSelf != equipped)
        {
            Badge.SetActive(equipped);
        }
    }
}
