using System.Text;
using Duskvane.Engine.Core;
using Duskvane.Engine.Input;
using Duskvane.Engine.UI;
using Duskvane.Game.Profile;
using Duskvane.Game.Rooms;
using Microsoft.Extensions.DependencyInjection;
using Duskvane.Game.Flow;

namespace Duskvane.Game.Match;

/// <summary>
/// The match chat, on the match object: keeps the last lines with their senders' names,
/// rebuilds the panel whenever a line arrives, and runs the entry field (Space to type,
/// Return to send in keyboard-and-mouse mode; the send button in touch mode). The match
/// session's notices (joined, left, died) come through the same calls.
/// </summary>
public sealed class ChatFeature : Behaviour
{
    [Inject]
    private MenuState menuState = null!;

    [Inject]
    private PlayerProfile profile = null!;

    /// <summary>Lines kept: from this many on, the oldest goes, one a frame.</summary>
    public const int KeptLines = 5;

    /// <summary>Longest line shown, in characters; a longer one is cut here, whoever sent it.</summary>
    public const int MaxLineLength = 100;

    public const string HintTyping = "Enter The Text !";
    public const string HintKeyboard = "Press SPACE to Text !";
    public const string HintTouch = "Click to Enter Text !";

    /// <summary>
    /// Where the entry field sits in keyboard-and-mouse mode: its centre, in canvas units from the
    /// heads-up display's top left (y down), just under the chat panel, so what is typed is seen.
    /// </summary>
    public static readonly System.Numerics.Vector2 KeyboardEntryPosition = new(230, 320);

    public List<string> Lines = [];
    public string TypedLine = string.Empty;
    public string Transcript = string.Empty;

    /// <summary>The sender name that came with the last "AddName": the fallback for a sender without a name.</summary>
    public string? Nickname;

    /// <summary>The chat panel.</summary>
    public Text? LinesText;

    /// <summary>The entry field; it shows its own text and its hint.</summary>
    public InputField? Entry;

    private NetworkView? view;
    private IRoomClient? room;
    private readonly StringBuilder panel = new();

    protected override void Awake()
    {
        view = GetComponent<NetworkView>();
        room = Process.Services.GetService<IRoomClient>();
    }

    protected override void Update()
    {
        if (menuState.PcMode)
        {
            if (Entry?.GameObject.GetComponent<RectTransform>() is { } rect && rect.AnchoredPosition != KeyboardEntryPosition)
            {
                rect.AnchoredPosition = KeyboardEntryPosition;
            }
            if (Input.GetKeyDown(Key.Space) && Entry is not null)
            {
                Entry.Focus();
                Entry.Placeholder = HintTyping;
            }
            if (Input.GetKeyDown(Key.Enter) && Entry is { Text.Length: > 0 })
            {
                Send();
                Entry.Placeholder = HintKeyboard;
            }
        }
        else if (Entry is not null)
        {
            Entry.Placeholder = HintTouch;
        }
        if (Lines.Count >= KeptLines)
        {
            Lines.RemoveAt(0);
        }
        if (room is not { IsConnected: true })
        {
            Lines.Clear();
        }
    }

    /// <summary>Sends the typed line (the send button of touch mode, Return in keyboard-and-mouse mode).</summary>
    public void Send()
    {
        TypedLine = Entry?.Text ?? string.Empty;
        // An empty line would show only the sender's name.
        if (TypedLine.Trim().Length > 0 && view is not null)
        {
            view.RPC(RemoteCallNames.AddName, Plain(profile.UserName ?? string.Empty));
            view.RPC(RemoteCallNames.Chat, Plain(TypedLine));
        }
        TypedLine = string.Empty;
        Entry?.SetTextWithoutNotify(string.Empty);
    }

    /// <summary>A line for every client's panel, prefixed with its sender's name.</summary>
    [RemoteCall(RemoteCallNames.Chat)]
    public void Chat(string newLine, CallSender sender)
    {
        string prefix;
        if (sender is null)
        {
            prefix = "anonymous";
        }
        else
        {
            var name = sender.Name.Length > 0 ? sender.Name : Nickname ?? string.Empty;
            prefix = name + " : ";
        }
        Lines.Add(Plain(prefix + newLine));
        view?.RPC(RemoteCallNames.AddText, false);
    }

    /// <summary>With false, rebuilds the panel from the kept lines; true does nothing.</summary>
    [RemoteCall(RemoteCallNames.AddText)]
    public void AddText(bool add)
    {
        if (add)
        {
            return;
        }
        panel.Clear();
        foreach (var line in Lines)
        {
            panel.Append(line).Append('\n');
        }
        Transcript = panel.ToString();
        if (LinesText)
        {
            LinesText!.Content = Transcript;
        }
    }

    [RemoteCall(RemoteCallNames.AddName)]
    public void AddName(string name) => Nickname = name;

    /// <summary>One line of plain text: no line breaks or other control characters, at most <see cref="MaxLineLength"/> characters.</summary>
    public static string Plain(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var b = new StringBuilder(Math.Min(line.Length, MaxLineLength));
        foreach (var c in line)
        {
            if (b.Length >= MaxLineLength)
            {
                break;
            }
            b.Append(char.IsControl(c) ? ' ' : c);
        }
        // A cut must not leave half of a character pair behind.
        if (b.Length > 0 && char.IsHighSurrogate(b[^1]))
        {
            b.Length--;
        }
        return b.ToString();
    }
}
