using Duskvane.Engine.Core;

namespace Duskvane.Game.Shop;

/// <summary>One look of the shop's action button: its caption and colour.</summary>
public readonly record struct ButtonLook(string Caption, Color Color);
