using Duskvane.Engine.Core;

namespace Duskvane.Engine.UI;

/// <summary>A button: a press and release on it calls <see cref="OnClick"/>.</summary>
public sealed class Button : Selectable
{
    public UIEvent OnClick { get; } = new();

    public Color HighlightColor { get; set; } = new(1.15f, 1.15f, 1.15f);

    public Color PressedColor { get; set; } = new(0.75f, 0.75f, 0.75f);

    /// <summary>The button's label, when it has one (the first text below it).</summary>
    public Text? Label => GameObject.GetComponentInChildren<Text>(true);

    internal override void Click(PointerEventData data) => OnClick.Invoke();
}
