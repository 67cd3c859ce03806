using System.Globalization;
using Duskvane.Engine.Core;
using Duskvane.Engine.Rendering;

namespace Duskvane.Game.Shop;

/// <summary>
/// Dresses a character's body in the material of its weapon tag ("Weapon" and the
/// kind) when the character starts; a tag with no material keeps the scene's.
/// </summary>
public sealed class CharacterOutfit : Behaviour
{
    /// <summary>Body materials, indexed by weapon kind.</summary>
    public Material[] Outfits = [];

    /// <summary>The renderer of the character's body.</summary>
    public MeshRenderer? Body;

    /// <summary>The combatant's weapon tag (its <c>tagbullet</c>), read once when the character starts.</summary>
    public Func<string?> WeaponTag { get; set; } = static () => null;

    protected override void Start()
    {
        var tag = WeaponTag();
        for (var i = 0; i < Outfits.Length; i++)
        {
            if (tag == "Weapon" + i.ToString(CultureInfo.InvariantCulture) && Body)
            {
                Body!.Material = Outfits[i];
            }
        }
    }
}
