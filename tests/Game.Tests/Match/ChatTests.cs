/*
 * Runs the match chat with several headless players in one room and compares what each of them
 * shows. Lines go in through the chat entry, through simulated keys, or straight through the
 * network call, depending on which part is tested. A line needs stepped frames to reach the other
 * players, so each test steps the rig before it reads the receiving side.
 */
using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;
using Duskvane.Engine.UI;
using Duskvane.Engine.Input;
using Duskvane.Game.Match;

namespace Duskvane.Game.Tests.Match;

public class ChatTests
{
    /// <summary>
    /// The entry is filled without raising its change event and sent at once, and one frame
    /// follows. Calling this in a loop therefore sends one line a frame.
    /// </summary>
    private static void Say(MatchRig rig, HeadlessGame g, string line)
    {
        g.Act(() =>
        {
            var chat = MatchRig.Chat(g);
            chat.Entry!.SetTextWithoutNotify(line);
            chat.Send();
        });
        rig.Step();
    }

    [Fact]
    public void Six_lines_one_a_frame_leave_the_last_four_kept_and_five_on_the_panel_with_the_senders_names()
    {
        using var rig = new MatchRig();
        var ann = rig.Join("Ann");
        var bob = rig.Join("Bob");
        rig.Step(10);
        for (var i = 1; i <= 6; i++)
        {
            Say(rig, ann, "line " + i);
        }
        // The sixth has reached Bob and been shown with four before it; the trim leaves four.
        Assert.Equal(string.Join("", Enumerable.Range(2, 5).Select(i => "Ann : line " + i + "\n")), MatchRig.TextOf(bob, "ChatPanel"));
        rig.Step(3);
        foreach (var g in rig.Players)
        {
            Assert.Equal(Enumerable.Range(3, 4).Select(i => "Ann : line " + i), g.Read(() => MatchRig.Chat(g).Lines.ToList()));
        }
    }

    [Fact]
    public void A_sender_without_a_room_name_shows_by_the_name_that_came_with_his_line_and_notices_carry_names()
    {
        using var rig = new MatchRig();
        var ann = rig.Join("Ann");
        var bob = rig.Join("Bob");
        rig.Step(5);
        // Both joins were announced everywhere.
        Assert.Contains("Ann : Ann join game\nBob : Bob join game\n", MatchRig.TextOf(ann, "ChatPanel"), StringComparison.Ordinal);
        ann.Act(() =>
        {
            // With the room name empty, the receiver has to fall back on the name sent along with
            // the line, so the profile name is set to a different one to tell them apart.
            MatchRig.Link(ann).PlayerName = string.Empty;
            Current.Profile.UserName = "Annie";
        });
        rig.Step(5);
        Say(rig, ann, "hello");
        rig.Step(2);
        Assert.EndsWith("Annie : hello\n", MatchRig.TextOf(bob, "ChatPanel"), StringComparison.Ordinal);
    }

    [Fact]
    public void A_line_is_shown_as_one_plain_line_of_limited_length()
    {
        using var rig = new MatchRig();
        var ann = rig.Join("Ann");
        var bob = rig.Join("Bob");
        rig.Step(5);
        // The line is 203 characters long with a line break inside. Sending it by the network call
        // skips the entry, so the break and the length have to be dealt with beyond it.
        var longLine = "x\ny" + new string('z', 200);
        ann.Act(() => ann.Read(() => MatchRig.Component<Duskvane.Game.Rooms.NetworkView>(ann, "NetworkController"))!.RPC("Chat", longLine));
        rig.Step(3);
        var shown = bob.Read(() => MatchRig.Chat(bob).Lines[^1]);
        Assert.StartsWith("Ann : x y", shown, StringComparison.Ordinal);
        // The limit covers the whole shown line, including the six characters of "Ann : ".
        Assert.Equal(ChatFeature.MaxLineLength, shown.Length);
    }

    [Fact]
    public void Space_opens_the_entry_Return_sends_and_an_empty_line_sends_nothing()
    {
        using var rig = new MatchRig();
        var ann = rig.Join("Ann", seed: s => s.SetInt("Obat", 2));
        var bob = rig.Join("Bob", pc: false);
        rig.Step(5);
        // Health is below full and two medicines were seeded, so a heal set off by the typing
        // would change both numbers checked at the end.
        ann.Act(() => Current.Process.Match.Health = 0.5f);
        var entry = ann.Read(() => MatchRig.Chat(ann).Entry!);
        Assert.Equal(ChatFeature.HintTouch, bob.Read(() => MatchRig.Chat(bob).Entry!.Placeholder));
        ann.Input.Press(Key.Space);
        rig.Play(ann);
        Assert.True(ann.Read(() => entry.IsFocused));
        Assert.Equal(ChatFeature.HintTyping, ann.Read(() => entry.Placeholder));
        // What is typed shows in the entry, on screen just under the chat panel, in either mode.
        foreach (var g in new[] { ann, bob })
        {
            var (field, card) = g.Read(() => (MatchRig.Chat(g).Entry!.Rect.CanvasRect, GameObject.Find("ChatCard")!.GetComponent<RectTransform>()!.CanvasRect));
            // The top of the entry must lie at or below the bottom of the panel, with a gap under
            // 20.
            Assert.True(field.X >= 0 && field.Y >= card.Bottom && field.Y - card.Bottom < 20, $"the entry is at {field}, the chat panel at {card}");
        }
        var before = bob.Read(() => MatchRig.Chat(bob).Lines.Count);
        ann.Input.Press(Key.Enter);
        rig.Play(ann);
        rig.Step(2);
        Assert.Equal(before, bob.Read(() => MatchRig.Chat(bob).Lines.Count));
        ann.Input.Press(Key.Space);
        // The H key press and the typed text are separate inputs. The press could set off the
        // key's action in the game, while the text alone makes up the line, which is why "hh"
        // arrives and not three letters.
        ann.Input.Press(Key.H);
        ann.Input.Type("hh");
        ann.Input.Press(Key.Enter);
        rig.Play(ann);
        rig.Step(2);
        Assert.Equal(ChatFeature.HintKeyboard, ann.Read(() => entry.Placeholder));
        Assert.Equal(string.Empty, ann.Read(() => entry.Text));
        Assert.Equal("Ann : hh", bob.Read(() => MatchRig.Chat(bob).Lines[^1]));
        // Typing "h" into the chat healed nobody.
        Assert.Equal(0.5f, ann.Process.Match.Health);
        Assert.Equal(2, ann.Process.Profile.Medicine);
    }
}
