using System.Globalization;
using System.Text;
using Duskvane.Engine.Core;
using Duskvane.Engine.Input;

namespace Duskvane.Engine.UI;

/// <summary>
/// A one-line text entry. A press focuses it; while focused it takes the typed
/// text and the editing keys (arrows, Home, End, Backspace, Delete, Shift to
/// select, Ctrl+A). Enter submits and leaves the entry. Control characters are
/// never taken in. Positions count UTF-16 units but never split a character.
/// </summary>
public sealed class InputField : Selectable
{
    private string text = string.Empty;

    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Called with the text when the entry loses focus.</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>Called with the text when Enter is pressed.</summary>
    public UIEvent<string> OnSubmit { get; } = new();

    /// <summary>Shown greyed while the entry is empty.</summary>
    public string Placeholder { get; set; } = string.Empty;

    /// <summary>Longest text in characters (text elements); 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>A secret (a password): the host draws a star for each character instead of the text.</summary>
    public bool Masked { get; set; }

    public float FontSize { get; set; } = 24;

    public Color TextColor { get; set; } = new(0.1f, 0.1f, 0.12f);

    public bool IsFocused { get; internal set; }

    /// <summary>Caret index in <see cref="Text"/>.</summary>
    public int CaretPosition { get; private set; }

    /// <summary>The other end of the selection; equal to the caret when nothing is selected.</summary>
    public int SelectionAnchor { get; private set; }

    public bool HasSelection => SelectionAnchor != CaretPosition;

    public int SelectionStart => Math.Min(SelectionAnchor, CaretPosition);

    public int SelectionEnd => Math.Max(SelectionAnchor, CaretPosition);

    /// <summary>The entry's text. Setting it calls <see cref="OnValueChanged"/> and puts the caret at the end.</summary>
    public string Text
    {
        get => text;
        set
        {
            var clean = Clean(value ?? string.Empty);
            clean = Limit(clean);
            if (clean != text)
            {
                text = clean;
                OnValueChanged.Invoke(text);
            }
            CaretPosition = SelectionAnchor = text.Length;
        }
    }

    /// <summary>Sets the text without calling the listeners.</summary>
    public void SetTextWithoutNotify(string value)
    {
        text = Limit(Clean(value ?? string.Empty));
        CaretPosition = SelectionAnchor = text.Length;
    }

    /// <summary>Gives the entry the keyboard.</summary>
    public void Focus() => Process.UI.Focus(this);

    /// <summary>Takes the keyboard away; <see cref="OnEndEdit"/> runs.</summary>
    public void Unfocus()
    {
        if (IsFocused)
        {
            Process.UI.Focus(null);
        }
    }

    /// <summary>Selects the whole text.</summary>
    public void SelectAll()
    {
        SelectionAnchor = 0;
        CaretPosition = text.Length;
    }

    internal override void Press(PointerEventData data)
    {
        Focus();
    }

    internal void FocusChanged(bool focused)
    {
        IsFocused = focused;
        if (focused)
        {
            CaretPosition = SelectionAnchor = text.Length;
        }
        else
        {
            SelectionAnchor = CaretPosition;
            OnEndEdit.Invoke(text);
        }
    }

    /// <summary>Applies this frame's keys and typed text.</summary>
    internal void HandleKeyboard(InputState input)
    {
        var shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        var ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        if (ctrl && input.GetKeyDown(Key.A))
        {
            SelectAll();
        }
        if (input.GetKeyDown(Key.Left))
        {
            MoveCaret(HasSelection && !shift ? SelectionStart : PreviousBoundary(CaretPosition), shift);
        }
        if (input.GetKeyDown(Key.Right))
        {
            MoveCaret(HasSelection && !shift ? SelectionEnd : NextBoundary(CaretPosition), shift);
        }
        if (input.GetKeyDown(Key.Home))
        {
            MoveCaret(0, shift);
        }
        if (input.GetKeyDown(Key.End))
        {
            MoveCaret(text.Length, shift);
        }
        if (input.GetKeyDown(Key.Backspace))
        {
            if (HasSelection)
            {
                DeleteSelection();
            }
            else if (CaretPosition > 0)
            {
                var from = PreviousBoundary(CaretPosition);
                Replace(from, CaretPosition, string.Empty);
            }
        }
        if (input.GetKeyDown(Key.Delete))
        {
            if (HasSelection)
            {
                DeleteSelection();
            }
            else if (CaretPosition < text.Length)
            {
                Replace(CaretPosition, NextBoundary(CaretPosition), string.Empty);
            }
        }
        var typed = Clean(input.TypedText);
        if (typed.Length > 0 && !ctrl)
        {
            Replace(SelectionStart, SelectionEnd, typed);
        }
        if (input.GetKeyDown(Key.Enter))
        {
            OnSubmit.Invoke(text);
            Unfocus();
        }
    }

    private void MoveCaret(int to, bool extend)
    {
        CaretPosition = Math.Clamp(to, 0, text.Length);
        if (!extend)
        {
            SelectionAnchor = CaretPosition;
        }
    }

    private void DeleteSelection() => Replace(SelectionStart, SelectionEnd, string.Empty);

    private void Replace(int from, int to, string insert)
    {
        var before = text[..from];
        var after = text[to..];
        if (CharacterLimit > 0)
        {
            var room = CharacterLimit - Elements(before) - Elements(after);
            insert = room <= 0 ? string.Empty : TakeElements(insert, room);
        }
        var next = before + insert + after;
        CaretPosition = SelectionAnchor = before.Length + insert.Length;
        if (next != text)
        {
            text = next;
            OnValueChanged.Invoke(text);
        }
    }

    private int PreviousBoundary(int index)
    {
        var last = 0;
        foreach (var b in Boundaries())
        {
            if (b >= index)
            {
                break;
            }
            last = b;
        }
        return last;
    }

    private int NextBoundary(int index)
    {
        foreach (var b in Boundaries())
        {
            if (b > index)
            {
                return b;
            }
        }
        return text.Length;
    }

    private IEnumerable<int> Boundaries()
    {
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext())
        {
            yield return e.ElementIndex;
        }
        yield return text.Length;
    }

    private string Limit(string s) => CharacterLimit > 0 ? TakeElements(s, CharacterLimit) : s;

    private static int Elements(string s) => new StringInfo(s).LengthInTextElements;

    private static string TakeElements(string s, int count)
    {
        var info = new StringInfo(s);
        return info.LengthInTextElements <= count ? s : info.SubstringByTextElements(0, count);
    }

    /// <summary>The text without control characters (tabs, new lines, escapes) and unpaired surrogates.</summary>
    internal static string Clean(string s)
    {
        if (s.Length == 0)
        {
            return s;
        }
        var sb = new StringBuilder(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                sb.Append(c).Append(s[i + 1]);
                i++;
            }
            else if (!char.IsControl(c) && !char.IsSurrogate(c) && c != '\u2028' && c != '\u2029')
            {
                sb.Append(c);
            }
        }
        return sb.ToString();
    }
}
