/*
 * Plays loaded levels through GameplayFixture and checks lighting, tips, healing, death, winning,
 * pausing, pickups, weapons, restart and touch controls. A test seeds the preferences before the
 * scene loads, then sets state with Do or sends keys and clicks, steps some frames, and reads the
 * texts, the run or the store. The tips and the grace after a death share Run.Timer, so in those
 * tests the number of frames stepped decides what is seen. Each test has a fixture of its own and
 * depends on no other.
 */
using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Input;
using Duskvane.Engine.Rendering;
using Duskvane.Game.Audio;
using Duskvane.Game.Campaign;

namespace Duskvane.Game.Tests.Campaign;

/// <summary>The level controller and the campaign player in the real "Gameplay" scene.</summary>
public class GameplayTests
{
    /// <summary>
    /// Levels 5 and 6 stand on either side of the change to night; 11 shows that it lasts.
    /// </summary>
    [Theory]
    [InlineData(5, false)]
    [InlineData(6, true)]
    [InlineData(11, true)]
    public void Levels_from_six_on_are_played_at_night_with_the_flashlight(int level, bool night)
    {
        using var g = new GameplayFixture(level);
        var lighting = g.Read(() => g.Process.Scenes.Active.Lighting);
        var sun = g.Component<Light>("Sun");
        // Active finds only objects that are switched on, so by day the flashlight must be off,
        // not merely dark.
        Assert.Equal(night, g.Active("Senter"));
        Assert.Equal(night ? 0f : 1f, lighting.ReflectionIntensity);
        Assert.Equal(night ? Duskvane.Game.Scenes.GameplayScene.NightAmbient : Duskvane.Game.Scenes.GameplayScene.DayAmbient, lighting.AmbientColor);
        // At night the sun points up from below and lights nothing.
        Assert.Equal(night, Vector3.Transform(Vector3.UnitZ, sun.Transform.Rotation).Y > 0.99f);
        Assert.Equal("Labyrinth " + level, g.TextOf("TextLevel"));
        Assert.True(g.LevelRoot.ActiveSelf);
        // The level array may hold empty entries, hence the null check; of the rest exactly one
        // may be active.
        Assert.Single(g.Game.Level, l => l is not null && l.ActiveSelf);
    }

    [Fact]
    public void The_tips_show_for_the_first_three_seconds()
    {
        using var g = new GameplayFixture(0);
        Assert.Equal(GameController.TipText, g.TextOf("TextTips"));
        Assert.Equal(GameController.TipText2, g.TextOf("TextTips2"));
        // With the fixture's first frame this is 171 frames, about 2.85 seconds at 60 a second.
        // The 15 more below make 3.1 seconds, just past the limit.
        g.Step(170);
        Assert.Equal(GameController.TipText, g.TextOf("TextTips"));
        g.Step(15);
        Assert.Equal(string.Empty, g.TextOf("TextTips"));
        Assert.Equal(string.Empty, g.TextOf("TextTips2"));
    }

    [Fact]
    public void The_medicine_of_the_profile_shows_on_both_heal_counts()
    {
        using var g = new GameplayFixture(0, seed: s => s.SetInt("Obat", 5));
        Assert.Equal("5 x", g.TextOf("TextHeal"));
        // Read from the controller instead of by name, which works whether or not its object is
        // active.
        Assert.Equal("5 x", g.Read(() => g.Game.Heal2!.Content));
        Assert.Equal(5, g.Process.Run.Kits);
    }

    public static TheoryData<int, float, int, float> HealCases => new()
    {
        // kits, health before, kits after, health after
        { 0, 0.5f, 0, 0.5f },
        { 2, 1f, 2, 1f },
        { 2, 1.2f, 2, 1.2f },
        { 2, 0.8f, 1, 1.3f },
        { 1, 0.9f, 0, 1.4f },
    };

    /// <summary>
    /// A kit adds 0.5 and the result is not cut off at 1: 0.8 becomes 1.3. With no kits, or at a
    /// health of 1 or more, nothing is used and nothing plays.
    /// </summary>
    [Theory]
    [MemberData(nameof(HealCases))]
    public void H_heals_half_a_bar_with_a_kit_while_below_full_health_and_saves_the_count(int kits, float before, int kitsAfter, float after)
    {
        using var g = new GameplayFixture(0, seed: s => s.SetInt("Obat", kits));
        g.Do(() => g.Player.Health = before);
        // The count so far is subtracted at the end, so sounds played earlier do not matter.
        var heals = g.Process.Audio.PlayCount(SoundBank.Shared.Heal.Name);
        g.Press(Key.H);
        Assert.Equal(after, g.Player.Health, 4);
        Assert.Equal(kitsAfter, g.Process.Run.Kits);
        // The store must agree straight after the heal, without waiting for the level to end.
        Assert.Equal(kitsAfter, g.Store.GetInt("Obat"));
        Assert.Equal(kits != kitsAfter ? 1 : 0, g.Process.Audio.PlayCount(SoundBank.Shared.Heal.Name) - heals);
    }

    [Fact]
    public void Health_exactly_zero_is_alive_and_below_it_costs_a_life_and_respawns_with_a_grace()
    {
        using var g = new GameplayFixture(0);
        var start = g.Player.Transform.Position;
        // Moved two units away first; otherwise the later check that he is back at the start would
        // pass without a respawn.
        g.Do(() => g.Player.Transform.Position = start + new Vector3(0, 0, -2));
        g.Do(() => g.Player.Health = 0f);
        g.Step(2);
        Assert.Equal(3, g.Process.Run.Lives);
        Assert.False(g.Process.Run.Dead);

        // The smallest step below the limit that the case above has just shown to be harmless.
        g.Do(() => g.Player.Health = -0.01f);
        g.Step();
        Assert.Equal(2, g.Process.Run.Lives);
        Assert.True(g.Process.Run.Dead);
        // The respawn refills the bar. Health left below zero would cost another life on a later
        // frame.
        Assert.Equal(1f, g.Player.Health);
        Assert.True(Vector3.Distance(start, g.Player.Transform.Position) < 0.2f);
        Assert.Equal("2", g.TextOf("TextLives"));
    }

    [Fact]
    public void A_death_after_the_tips_ends_the_grace_at_once_and_shows_the_tips_again_on_the_shared_timer()
    {
        using var g = new GameplayFixture(0);
        // About 3.35 seconds, so the timer has passed three and the tips are gone before the
        // player dies.
        g.Step(200);
        Assert.Equal(string.Empty, g.TextOf("TextTips"));
        g.Do(() => g.Player.Health = -1f);
        g.Step();
        Assert.True(g.Process.Run.Dead);
        g.Step();
        // The timer was already past 3: the grace ends in the player's next step and the timer starts again.
        Assert.False(g.Process.Run.Dead);
        Assert.True(g.Process.Run.Timer < 0.1f);
        g.Step();
        Assert.Equal(GameController.TipText, g.TextOf("TextTips"));
    }

    [Fact]
    public void A_death_during_the_tips_lets_the_grace_run_until_the_shared_timer_reaches_three()
    {
        using var g = new GameplayFixture(0);
        // About half a second in, so the tips are still showing and their timer still runs when
        // the player dies.
        g.Step(30);
        g.Do(() => g.Player.Health = -1f);
        g.Step();
        // Both the tips and the grace add the frame time: twice as fast, from about half a second.
        Assert.False(g.Host.RunUntil(() => !Current.Process.Run.Dead, 60));
        // Some 2.5 seconds remain at two frame times per frame, which is about 75 frames: too many
        // for the 60 above, but within these 30 more.
        Assert.True(g.Host.RunUntil(() => !Current.Process.Run.Dead, 30));
        // The timer starts again from zero when the grace ends.
        Assert.True(g.Process.Run.Timer < 0.05f);
    }

    [Fact]
    public void The_last_life_lost_ends_the_attempt_with_the_player_back_at_the_start_and_the_way_to_the_menu()
    {
        using var g = new GameplayFixture(0);
        // Starting from one life, a single death reaches zero.
        g.Do(() => Current.Process.Run.Lives = 1);
        g.Do(() => g.Player.Health = -0.5f);
        g.Step(2);
        Assert.Equal(0, g.Process.Run.Lives);
        Assert.True(g.Active("RetryScene"));
        Assert.True(g.Active("Loser"));
        // The pause keys do nothing once the attempt has ended.
        g.Press(Key.Escape);
        Assert.False(g.Active("UIPause"));
        // Just over three seconds pass before the ad is closed, and only then is the button back
        // to the menu clicked.
        g.Step(3 * 60 + 2);
        g.Click("ButtonAdClose");
        g.Click("ButtonBack");
        g.Step(2);
        Assert.Equal("Menu", g.Process.Scenes.Active.Name);
        // The clock belongs to the process and outlives the scene, so a stopped time scale would
        // follow the player into the menu.
        Assert.Equal(1f, g.Process.Clock.TimeScale);
    }

    [Fact]
    public void Escape_or_space_pauses_and_resumes_and_the_cursor_locks_again_in_keyboard_mode()
    {
        using var g = new GameplayFixture(0);
        Assert.True(g.Process.Input.CursorLocked);
        g.Press(Key.Escape);
        Assert.True(g.Active("UIPause"));
        Assert.Equal(0f, g.Process.Clock.TimeScale);
        Assert.False(g.Process.Input.CursorLocked);
        // Space resumes what Escape paused: either key switches the pause both ways.
        g.Press(Key.Space);
        Assert.False(g.Active("UIPause"));
        Assert.Equal(1f, g.Process.Clock.TimeScale);
        Assert.True(g.Process.Input.CursorLocked);
        g.Press(Key.Escape);
        g.Click("ButtonResume");
        Assert.Equal(1f, g.Process.Clock.TimeScale);
    }

    [Fact]
    public void The_flag_wins_even_during_the_grace_and_the_pause_keys_stop_working()
    {
        using var g = new GameplayFixture(0);
        // The grace normally ends by itself; setting the flag by hand puts the win inside it.
        g.Do(() => Current.Process.Run.Dead = true);
        // The win moves the level number on: these are level 0's enemies.
        var enemies = g.Enemies.ToList();
        var flag = g.Read(() => GameObject.FindWithTag("Flag")!.Transform.Position);
        g.Do(() => g.Player.Transform.Position = flag);
        // Setting the position does not touch the flag by itself; the contact is noticed in the
        // frames that follow.
        g.Step(3);
        Assert.True(g.Process.Run.Won);
        Assert.True(g.Active("RetryScene"));
        Assert.True(g.Active("Winner"));
        Assert.DoesNotContain(enemies, e => e.GameObject.ActiveSelf);
        g.Press(Key.Escape);
        Assert.False(g.Active("UIPause"));
    }

    [Fact]
    public void A_coin_is_worth_five_and_medicine_one_kit_and_both_leave_the_level()
    {
        using var g = new GameplayFixture(0);
        var coin = g.Read(() => GameObject.FindWithTag("Coin")!);
        // Only the coin's X and Z are taken, so the player stays on the ground whatever height the
        // coin has.
        g.Do(() => g.Player.Transform.Position = coin.Transform.Position with { Y = 0 });
        g.Step(3);
        Assert.Equal(5, g.Process.Run.Coins);
        Assert.False(coin.ActiveSelf);
        Assert.Equal("Coin : 5", g.TextOf("TextCoin"));
        Assert.NotNull(g.Read(() => GameObject.Find(CampaignTemplates.CoinSparkle)));

        var kit = g.Read(() => GameObject.FindWithTag("Obat")!);
        g.Do(() => g.Player.Transform.Position = kit.Transform.Position with { Y = 0 });
        g.Step(3);
        // Counted in the run at once, unlike the stored number checked below.
        Assert.Equal(1, g.Process.Run.Kits);
        Assert.False(kit.ActiveSelf);
        // Picked-up medicine reaches the profile only with a heal or a win.
        Assert.Equal(0, g.Store.GetInt("Obat"));
    }

    [Fact]
    public void A_left_click_fires_and_only_a_free_cursor_presses_a_button_of_the_heads_up_display()
    {
        using var g = new GameplayFixture(0);
        g.Step(5);
        var shots = SoundBank.Shared.GunShot.Name;
        var before = g.Process.Audio.PlayCount(shots);
        // Looking around with the cursor locked: a click fires, wherever the hidden pointer is.
        Assert.True(g.Read(() => g.Process.Input.CursorLocked));
        // The click goes to the pause button's place, yet with the cursor locked it must fire and
        // leave the panel closed.
        g.Click("ButtonPause");
        Assert.Equal(before + 1, g.Process.Audio.PlayCount(shots));
        Assert.False(g.Active("UIPause"));
        // A free cursor over a button presses the button and fires nothing.
        g.Do(() => g.Process.Input.CursorLocked = false);
        g.Click("ButtonPause");
        Assert.Equal(before + 1, g.Process.Audio.PlayCount(shots));
        Assert.True(g.Active("UIPause"));
        g.Click("ButtonResume");
        // Resuming has locked the cursor again, so the next click should fire.
        Assert.True(g.Read(() => g.Process.Input.CursorLocked));
        g.Input.Click(new Vector2(683, 500));
        g.Host.Play();
        // Two shots in all: the first locked click and this one. The presses on the pause and
        // resume buttons added none.
        Assert.Equal(before + 2, g.Process.Audio.PlayCount(shots));
    }

    [Theory]
    [InlineData(0, "Weapon0", false, false)]
    [InlineData(3, "Weapon3", false, true)]
    [InlineData(5, "Weapon5", true, false)]
    [InlineData(6, "Weapon6", true, false)]
    public void The_player_fires_the_equipped_weapon(int kind, string tag, bool shells, bool minions)
    {
        // The weapon is chosen through the stored number, which has to be there before the scene
        // loads.
        using var g = new GameplayFixture(0, seed: s => s.SetInt("UseWeapon", kind));
        Assert.Equal(tag, g.Player.BulletTag);
        Assert.Equal(shells, g.Player.UsesLauncher);
        Assert.Equal(minions, g.Player.Minion);
        g.Do(g.Player.Shoot);
        // Shoot must pass the tag on to the projectile, not just keep it on the player.
        Assert.Equal(tag, g.Player.Bullet!.Tag);
    }

    [Fact]
    public void Restart_from_the_pause_panel_brings_back_the_level_and_resumes()
    {
        using var g = new GameplayFixture(0);
        g.Step(2);
        var enemy = g.Enemies.First();
        var coin = g.Read(() => GameObject.FindWithTag("Coin")!);
        g.Do(() =>
        {
            // One enemy killed, one coin hidden and a changed coin count give the restart three
            // different things to undo.
            enemy.Character!.Health = -1;
            coin.SetActive(false);
            Current.Process.Run.Coins = 10;
        });
        g.Step(2);
        Assert.False(enemy.GameObject.ActiveSelf);
        g.Press(Key.Escape);
        // The click has to work while the time scale is 0, since the pause panel is open.
        g.Click("ButtonRestart");
        // The enemy and coin found before the restart are looked at again, so it must switch the
        // same objects back on, not build new ones.
        Assert.True(enemy.GameObject.ActiveSelf);
        Assert.True(coin.ActiveSelf);
        Assert.Equal(1f, enemy.Character!.Health);
        Assert.Equal(0, g.Process.Run.Coins);
        Assert.Equal(1f, g.Process.Clock.TimeScale);
        Assert.False(g.Active("UIPause"));
    }

    [Fact]
    public void In_touch_mode_the_fire_and_heal_buttons_act_and_the_control_panel_shows()
    {
        using var g = new GameplayFixture(0, pc: false, seed: s => s.SetInt("Obat", 1));
        Assert.True(g.Active("Control"));
        Assert.True(g.Active("ButtonHeal"));
        Assert.False(g.Active("UIMedicPC"));
        g.Click("ButtonFire");
        // No shot came before the button, so any projectile here is its work.
        Assert.NotNull(g.Player.Bullet);
        g.Do(() => g.Player.Health = 0.5f);
        g.Click("ButtonHeal");
        // 0.5 plus half a bar gives exactly 1, and the only kit is gone, as the next line shows.
        Assert.Equal(1f, g.Player.Health, 4);
        Assert.Equal("0 x", g.TextOf("TextHealTouch"));
    }

    [Fact]
    public void A_level_started_without_the_menu_reads_the_profile_and_the_weapon_tables()
    {
        // The seed runs after the fixture has stored its default name, so Bea replaces it.
        using var g = new GameplayFixture(2, seed: s =>
        {
            s.SetString("User", "Bea");
            s.SetInt("Coin", 40);
        });
        Assert.Equal("Bea", g.TextOf("TextName"));
        Assert.Equal(40, g.Process.Profile.Coins);
        // A positive first entry shows that the weapon tables were filled without a visit to the
        // menu.
        Assert.True(g.Process.Shop.Hits[0] > 0);
        Assert.Equal(2, g.Process.Run.Level);
    }
}
