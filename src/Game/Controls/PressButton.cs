using Duskvane.Engine.Core;
using Duskvane.Engine.UI;

namespace Duskvane.Game.Controls;

/// <summary>An on-screen button that acts the moment a finger comes down on it (fire), not on release.</summary>
public sealed class PressButton : Behaviour, IPointerDownHandler
{
    public UIEvent OnPress { get; } = new();

    public void OnPointerDown(PointerEventData data) => OnPress.Invoke();
}
