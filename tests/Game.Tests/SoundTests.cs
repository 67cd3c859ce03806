/*
 * Checks that the effects and music switches, the pause and scene changes mute the right audio
 * sources, and that the clips themselves are fit to play. The switches belong to the process while
 * the mute flags sit on the sources of the current scene, so the tests step a frame after a change
 * of clock or scene before reading a flag. Audio.History keeps each request, muted or not, whereas
 * PlayCount leaves the muted ones out. Menu tests use MenuFixture; the others start a HeadlessGame
 * or read SoundBank.Shared directly.
 */
using Duskvane.Engine.Audio;
using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;
using Duskvane.Game.Audio;

namespace Duskvane.Game.Tests;

public sealed class SoundTests
{
    /// <summary>
    /// Looked up anew on each call, so after a scene load the test reads the source of the new
    /// scene and not one it kept from the old.
    /// </summary>
    private static AudioSource Effects(MenuFixture fx) => fx.Component<AudioSource>("SFX");

    private static AudioSource Music(MenuFixture fx) => fx.Component<AudioSource>("BGM");

    [Fact]
    public void The_effects_toggle_mutes_effects_that_still_play_and_the_music_toggle_mutes_the_music()
    {
        using var fx = new MenuFixture(seed: MenuFixture.Named());
        Assert.True(Music(fx).IsPlaying);
        Assert.Equal("music_menu", Music(fx).Clip!.Name);
        fx.Click("ButtonPlay", "ButtonOptions", "ToggleSfx");
        Assert.True(fx.Process.Sound.EffectsOff);
        Assert.True(Effects(fx).Mute);
        Assert.False(Music(fx).Mute);

        // Both counts are taken after the earlier clicks, since those have already added to them;
        // only the difference made by the next click is tested.
        var requests = fx.Process.Audio.History.Count(c => c.ClipName == "click");
        var audible = fx.Process.Audio.PlayCount("click");
        fx.Click("ButtonOptionsBack");
        // The click is still asked for, on the muted source, so nobody hears it.
        Assert.Equal(requests + 1, fx.Process.Audio.History.Count(c => c.ClipName == "click"));
        Assert.Equal(audible, fx.Process.Audio.PlayCount("click"));

        fx.Click("ButtonOptions", "ToggleMusic");
        Assert.True(fx.Process.Sound.MusicOff);
        Assert.True(Music(fx).Mute);
        fx.Click("ToggleMusic", "ToggleSfx");
        Assert.False(Music(fx).Mute);
        Assert.False(Effects(fx).Mute);
    }

    [Fact]
    public void A_pause_mutes_effects_but_not_the_music_and_resuming_brings_them_back()
    {
        using var fx = new MenuFixture(seed: MenuFixture.Named());
        fx.Process.Clock.TimeScale = 0;
        fx.Host.Step();
        Assert.True(Effects(fx).Mute);
        Assert.False(Music(fx).Mute);
        fx.Process.Clock.TimeScale = 1;
        fx.Host.Step();
        Assert.False(Effects(fx).Mute);

        fx.Do(() => Current.Process.Sound.ToggleEffects());
        // The clock runs again but the effects switch is off, so the step must leave the mute in
        // place. Effects sound only when the clock runs and the switch allows it.
        fx.Process.Clock.TimeScale = 0.5f;
        fx.Host.Step();
        Assert.True(Effects(fx).Mute);
    }

    [Fact]
    public void Both_switches_survive_a_scene_load_and_the_toggles_show_them()
    {
        using var fx = new MenuFixture(seed: MenuFixture.Named());
        fx.Click("ButtonPlay", "ButtonOptions", "ToggleSfx", "ToggleMusic");
        fx.Do(() => fx.Process.Scenes.LoadScene("Gameplay"));
        fx.WaitForScene("Gameplay");
        // The sources of the new scene take their mute from the process, so they get a frame to do
        // it before they are read.
        fx.Host.Step();
        Assert.True(fx.Read(() => Current.Process.Sound.EffectsOff && Current.Process.Sound.MusicOff));
        Assert.True(Effects(fx).Mute);
        Assert.True(Music(fx).Mute);
        Assert.Equal("music_play", Music(fx).Clip!.Name);

        fx.Press(Duskvane.Engine.Input.Key.Escape);
        fx.Click("ButtonMenu");
        fx.WaitForScene("Menu");
        fx.Host.Step();
        Assert.True(fx.Read(() => Current.Process.Sound.EffectsOff && Current.Process.Sound.MusicOff));
        fx.Press(Duskvane.Engine.Input.Key.Escape);
        fx.Click("ButtonOptions");
        // A toggle that is on means the sound is heard, the reverse of MusicOff and EffectsOff, so
        // both have to show as off here.
        Assert.False(fx.Component<Duskvane.Engine.UI.Toggle>("ToggleMusic").IsOn);
        Assert.False(fx.Component<Duskvane.Engine.UI.Toggle>("ToggleSfx").IsOn);
        Assert.True(Music(fx).Mute);
    }

    [Fact]
    public void A_new_process_starts_with_both_switches_on_after_another_turned_them_off()
    {
        using var first = new HeadlessGame("sound-first");
        GameBoot.InstallState(first.Process);
        first.Act(() =>
        {
            Current.Process.Sound.ToggleEffects();
            Current.Process.Sound.ToggleMusic();
        });
        // The first process is still alive, so switches shared between processes would show up
        // here as already off.
        using var second = new HeadlessGame("sound-second");
        GameBoot.InstallState(second.Process);
        Assert.Equal((false, false), (second.Process.Sound.EffectsOff, second.Process.Sound.MusicOff));
        // Read again after the second process was set up, to show that installing its state did
        // not reset the first.
        Assert.Equal((true, true), (first.Process.Sound.EffectsOff, first.Process.Sound.MusicOff));
    }

    [Fact]
    public void A_scene_without_music_takes_the_music_switch_and_effects_still_sound_from_the_first_source()
    {
        using var game = new HeadlessGame("sound-bare");
        GameBoot.InstallState(game.Process);
        Sound? sound = null;
        // The lambda runs when the scene is loaded, so `sound` is null until LoadScene returns.
        game.Process.Scenes.Register("Bare", _ =>
        {
            sound = new GameObject("Sound").AddComponent<Sound>();
            sound.UseBank(SoundBank.Shared);
            new GameObject("SFX") { Tag = "SFX" }.AddComponent<AudioSource>();
            // A second source with the same tag, created later. The last assert expects the
            // requests on the first one alone.
            new GameObject("SFX2") { Tag = "SFX" }.AddComponent<AudioSource>();
        });
        game.LoadScene("Bare");
        game.Act(() => Current.Process.Sound.MusicOff = true);
        // Gives the scene a frame with the music switch off and no music source to apply it to; a
        // fault from that would appear in Errors.
        game.Step();
        game.Act(() =>
        {
            sound!.ShotEffect();
            sound.ShellEffect();
            sound.CoinEffect();
            sound.HealEffect();
            sound.HurtEffect();
            sound.BuyEffect();
            sound.PickupEffect();
        });
        game.Step();
        string[] effects = ["shot_gun", "shot_shell", "coin", "heal", "hurt", "buy", "getitem"];
        // History keeps the order of the requests, so this checks both which clip each call picks
        // and that none is dropped or repeated.
        Assert.Equal(effects, game.Process.Audio.History.Select(c => c.ClipName));
        // The music switch mutes no effect, and with no music source it is no fault.
        Assert.All(game.Process.Audio.History, c => Assert.False(c.Muted, c.ClipName));
        Assert.Empty(game.Errors);
        Assert.Equal(["SFX"], game.Process.Audio.History.Select(c => c.Source.GameObject.Name).Distinct());
    }

    [Fact]
    public void Every_clip_is_clean_audible_and_never_clips_and_the_music_streams_in_loops_of_seconds()
    {
        var bank = SoundBank.Shared;
        // Requests are counted by clip name, so two clips sharing a name could not be told apart.
        Assert.Equal(bank.All.Count, bank.All.Select(c => c.Name).Distinct().Count());
        foreach (var clip in bank.All)
        {
            var peak = clip.Samples.Max(MathF.Abs);
            // The range has an open lower end and a closed upper one: a peak of 0.5 is too quiet,
            // while 0.9 still passes and keeps a margin below full scale at 1.
            Assert.True(peak is > 0.5f and <= 0.9f, $"{clip.Name} peaks at {peak}");
            Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
            // Starts and ends near silence, so a one-shot or a loop seam does not click.
            Assert.True(MathF.Abs(clip.Samples[0]) < 0.05f && MathF.Abs(clip.Samples[^1]) < 0.05f, clip.Name);
        }
        Assert.All(new[] { bank.MenuMusic, bank.PlayMusic }, m =>
        {
            Assert.True(m.Stream);
            Assert.InRange(m.Length, 4f, 20f);
        });
        // Whatever is not one of the two music clips has to be a short effect: not streamed and
        // under 1.5 seconds.
        Assert.All(bank.All.Except([bank.MenuMusic, bank.PlayMusic]), c => Assert.True(!c.Stream && c.Length < 1.5f, c.Name));
    }
}
