using Duskvane.Engine.Core;

namespace Duskvane.Game.Shop;

/// <summary>
/// Shows that the weapon on display is the one carried: the badge takes the place
/// of the action button, which the shop hides on the equipped weapon's page.
/// </summary>
public sealed class EquippedBadge : Behaviour
{
    public GameObject? Badge;

    protected override void Update()
    {
        var equipped = ShopController.ShownKind == ShopController.Equipped && ShopController.ShownKind < ShopController.MedicKit;
        if (Badge && Badge!.ActiveSelf != equipped)
        {
            Badge.SetActive(equipped);
        }
    }
}
