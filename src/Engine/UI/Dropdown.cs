namespace Duskvane.Engine.UI;

/// <summary>
/// A list of choices showing the chosen one. A click opens the list over the other
/// widgets; a click on an item chooses it; a click elsewhere closes it.
/// </summary>
public sealed class Dropdown : Selectable
{
    private int value;
    private string unlisted = string.Empty;

    public List<string> Options { get; } = [];

    public UIEvent<int> OnValueChanged { get; } = new();

    /// <summary>Height of one item of the open list, in canvas units.</summary>
    public float ItemHeight { get; set; } = 34;

    /// <summary>The list is open.</summary>
    public bool IsOpen { get; internal set; }

    /// <summary>The item of the open list that the keyboard points at; Return chooses it.</summary>
    public int Highlighted { get; internal set; } = -1;

    /// <summary>The chosen index; a value outside the options is clamped into them.</summary>
    public int Value
    {
        get => value;
        set
        {
            var v = Clamp(value);
            if (v != this.value)
            {
                this.value = v;
                OnValueChanged.Invoke(v);
            }
        }
    }

    /// <summary>The text of the chosen option; with none chosen, the text of <see cref="ShowUnlisted"/>, or "".</summary>
    public string Caption => value >= 0 && value < Options.Count ? Options[value] : unlisted;

    public void SetValueWithoutNotify(int v) => value = Clamp(v);

    /// <summary>
    /// Shows a text of its own in place of a choice, for a state that none of the options
    /// describes; <see cref="Value"/> is then -1, so choosing any option is a change.
    /// </summary>
    public void ShowUnlisted(string caption)
    {
        value = -1;
        unlisted = caption ?? string.Empty;
    }

    /// <summary>Rectangle of the open list in canvas units, below the dropdown.</summary>
    public Rect ListRect
    {
        get
        {
            var r = Rect.CanvasRect;
            return new Rect(r.X, r.Bottom, r.Width, ItemHeight * Options.Count);
        }
    }

    /// <summary>Rectangle of one item of the open list in canvas units.</summary>
    public Rect ItemRect(int index)
    {
        var list = ListRect;
        return new Rect(list.X, list.Y + (index * ItemHeight), list.Width, ItemHeight);
    }

    private int Clamp(int v) => Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);

    internal override void Click(PointerEventData data)
    {
        if (IsOpen)
        {
            Process.UI.CloseDropdown();
        }
        else
        {
            Process.UI.OpenDropdown(this);
        }
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (IsOpen)
        {
            Process.UI.CloseDropdown();
        }
    }
}
