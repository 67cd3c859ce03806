namespace Duskvane.Engine.UI;

/// <summary>A check box: a click flips <see cref="IsOn"/> and calls <see cref="OnValueChanged"/>.</summary>
public sealed class Toggle : Selectable
{
    private bool isOn;

    public UIEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn != value)
            {
                isOn = value;
                OnValueChanged.Invoke(value);
            }
        }
    }

    /// <summary>Sets the value without calling the listeners (to show a stored setting).</summary>
    public void SetIsOnWithoutNotify(bool value) => isOn = value;

    public Text? Label => GameObject.GetComponentInChildren<Text>(true);

    internal override void Click(PointerEventData data) => IsOn = !IsOn;
}
