/*
 * Checks rules that show within the match scene itself: spawn headings and tags, bullet speed,
 * tips and healing, pausing, and the panel shown when no match can be played. Most tests join one
 * or two players to a MatchRig, send keys or write match state, and read the scene's objects after
 * some frames. The last test does without the rig and loads the scene in a lone HeadlessGame,
 * because it needs a game that is in no room.
 */
using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;
using Duskvane.Engine.Input;
using Duskvane.Game.Match;
using Duskvane.Game.Settings;

namespace Duskvane.Game.Tests.Match;

/// <summary>The match controller's and the soldier's own rules, seen on one or two clients.</summary>
public class MatchSceneTests
{
    private static float Yaw(HeadlessGame g, Component c) => g.Read(() => c.Transform.EulerAngles.Y);

    [Fact]
    public void A_Red_soldier_starts_facing_south_a_Blue_one_keeps_its_spawn_heading_and_PlayerTag_gives_the_receivers_own_team()
    {
        using var rig = new MatchRig();
        var ann = rig.Join("Ann");
        var bob = rig.Join("Bob");
        rig.Step(10);
        Assert.Equal(180, Yaw(ann, MatchRig.OwnSoldier(ann)!), 1);
        // Bob arrived second, and spawn points are indexed from zero, so his is Spawner[1].
        Assert.Equal(bob.Read(() => Current.Process.Match.Arena!.Spawner[1].Transform.EulerAngles.Y), Yaw(bob, MatchRig.OwnSoldier(bob)!), 1);
        // Each client tags every soldier with its own team, whatever the soldier's side.
        Assert.All(MatchRig.Soldiers(ann), s => Assert.Equal("Red", ann.Read(() => s.GameObject.Tag)));
        Assert.All(MatchRig.Soldiers(bob), s => Assert.Equal("Blue", bob.Read(() => s.GameObject.Tag)));
        Assert.Equal("Bob", bob.Read(() => MatchRig.SoldierOf(ann, bob)!.NameText!.Content));
    }

    [Fact]
    public void A_match_bullet_moves_its_speed_each_frame_whatever_the_frame_time()
    {
        using var rig = new MatchRig();
        // Weapon 4 decides both the bullet's tag, "Weapon4", and the entry of BulletSpeeds it must
        // use.
        var ann = rig.Join("Ann", seed: s => s.SetInt("UseWeapon", 4));
        rig.Step(3);
        var start = new Vector3(12, 1.2f, 13);
        // The quarter turn about Y sends the bullet along X, level with the floor.
        var bullet = ann.Read(() => MatchRig.Link(ann).Instantiate(MatchTemplates.Bullet, start, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2))!.GetComponent<BulletController>()!);
        // Its shooter's client tags it and gives it speed when it starts.
        rig.Step();
        Assert.Equal("Weapon4", ann.Read(() => bullet.GameObject.Tag));
        var speed = ann.Read(() => Current.Process.Shop.BulletSpeeds[4]);
        Assert.Equal(speed, ann.Read(() => bullet.Speed));
        var before = MatchRig.Position(ann, bullet);
        rig.Step(5);
        // Speed is a distance per frame and is not scaled by frame time: at a speed of 0.5, five
        // frames would cover 2.5 units.
        Assert.Equal(5 * speed, Vector3.Distance(before, MatchRig.Position(ann, bullet)), 3);
    }

    [Fact]
    public void The_tips_show_for_the_first_eight_seconds_and_healing_uses_a_kit_below_full_health()
    {
        using var rig = new MatchRig();
        var ann = rig.Join("Ann", seed: s => s.SetInt("Obat", 2));
        Assert.Equal(MatchHud.TipText, MatchRig.TextOf(ann, "TextTips"));
        Assert.Equal("2 x", MatchRig.TextOf(ann, "TextHeal"));
        // At full health the key must do nothing, so health stays at 1 and both kits remain.
        ann.Input.Press(Key.H);
        rig.Play(ann);
        Assert.Equal(1f, ann.Process.Match.Health);
        Assert.Equal(2, ann.Process.Profile.Medicine);
        ann.Act(() => Current.Process.Match.Health = 0.8f);
        ann.Input.Press(Key.H);
        rig.Play(ann);
        // One kit adds 0.5 and the sum is not capped at 1: 0.8 becomes 1.3. The kit count drops
        // from 2 to 1 in the preferences as well.
        Assert.Equal(1.3f, ann.Process.Match.Health, 4);
        Assert.Equal(1, ann.Read(() => ann.Process.Preferences.GetInt("Obat")));
        // Seven seconds on, the tips must still be there; the further 60 frames carry the scene
        // past the eighth second, when both texts are emptied.
        rig.Step(7 * 60);
        Assert.Equal(MatchHud.TipText2, MatchRig.TextOf(ann, "TextTips2"));
        rig.Step(60);
        Assert.Equal(string.Empty, MatchRig.TextOf(ann, "TextTips"));
        Assert.Equal(string.Empty, MatchRig.TextOf(ann, "TextTips2"));
    }

    [Fact]
    public void Pausing_frees_the_cursor_and_hides_the_own_soldier_here_while_the_match_goes_on()
    {
        using var rig = new MatchRig();
        var ann = rig.Join("Ann");
        var bob = rig.Join("Bob");
        rig.Step(5);
        ann.Input.Press(Key.Escape);
        rig.Play(ann);
        var c = MatchRig.Session(ann);
        Assert.False(ann.Read(() => ann.Process.Input.CursorLocked));
        Assert.True(ann.Read(() => c.PausePanel!.ActiveSelf && c.Cam!.GameObject.ActiveSelf && !c.GameplayPanel!.ActiveSelf));
        // Only Ann's view of her soldier is checked here; he is switched off, not destroyed, and
        // the second Escape brings him back.
        Assert.False(ann.Read(() => c.Soldier!.ActiveSelf));
        // The match goes on: a Blue death still reaches the paused player.
        bob.Act(() => Current.Process.Match.Health = 0);
        rig.Step(10);
        Assert.Equal(1, ann.Process.Match.Red);
        ann.Input.Press(Key.Escape);
        rig.Play(ann);
        Assert.True(ann.Read(() => ann.Process.Input.CursorLocked));
        Assert.True(ann.Read(() => c.Soldier!.ActiveSelf && c.GameplayPanel!.ActiveSelf && !c.PausePanel!.ActiveSelf));
    }

    [Theory]
    [InlineData(false, MatchHud.NoRoomText)]
    [InlineData(true, "The arena cannot be played")]
    public void Without_a_room_or_an_arena_the_loading_panel_says_why_and_offers_only_leave(bool brokenArena, string reason)
    {
        var folder = Directory.CreateTempSubdirectory("arena-").FullName;
        try
        {
            // The file is written in both cases but read only when brokenArena is true, since
            // ArenaFolder is null otherwise.
            File.WriteAllText(Path.Combine(folder, MatchArena.FileName), "#####\n#1.R#\n#####\n");
            var settings = new GameSettings { PC = true, ArenaFolder = brokenArena ? folder : null, EmbeddedRoomPort = MenuFixture.FreeUdpPort() };
            using var g = new HeadlessGame("no-room");
            // The process state is installed before the game, and both before the scene loads,
            // because no rig does it here.
            GameBoot.InstallState(g.Process);
            GameBoot.Install(g.Process, settings);
            g.LoadScene(RoomSetting.SceneNameGame);
            g.Step(3);
            Assert.True(g.Read(() => GameObject.Find("UILoading") is not null));
            // Neither case has a room, so the second also shows that an arena error is reported
            // ahead of the missing room. Comparing only the start leaves room for details after
            // it.
            Assert.StartsWith(reason, MatchRig.TextOf(g, "TextReason"), StringComparison.Ordinal);
            Assert.True(g.Read(() => GameObject.Find("ButtonLeaveLoading") is not null));
            Assert.Empty(g.Errors);
        }
        finally
        {
            // The game is declared inside the try block, so it is disposed before its folder is
            // deleted, even when an assertion fails.
            Directory.Delete(folder, true);
        }
    }
}
