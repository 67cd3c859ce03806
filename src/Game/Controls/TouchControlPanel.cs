using Duskvane.Engine.Core;
using Duskvane.Engine.UI;

namespace Duskvane.Game.Controls;

/// <summary>The widgets of one on-screen control panel, as <see cref="TouchControls.Build"/> made them.</summary>
public sealed record TouchControlPanel(
    GameObject Panel,
    Joystick MoveStick,
    Joystick AimStick,
    TouchArea Area,
    PressButton FireButton,
    Button HealButton,
    Text HealCount);
