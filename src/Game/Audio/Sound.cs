using Duskvane.Engine.Audio;
using Duskvane.Engine.Core;

namespace Duskvane.Game.Audio;

/// <summary>
/// The scene's sound control: effect clips played as one-shots on the first
/// source tagged "SFX", the music source, and the two process-wide switches.
/// Effects are silent while the switch is off or the game is paused; the music
/// only follows its own switch.
/// </summary>
public sealed class Sound : Behaviour
{
    [Inject]
    private SoundSettings soundSettings = null!;


    /// <summary>0 the shot of a bullet-firing weapon, 1 the shot of a shell-firing one.</summary>
    public AudioClip[] Shots = [];
    public AudioClip? ClickClip;
    public AudioClip? CoinClip;
    public AudioClip? HealClip;
    public AudioClip? HurtClip;
    public AudioClip? BuyClip;
    public AudioClip? PickupClip;

    /// <summary>The music, when the scene has one.</summary>
    public AudioSource? Music;

    /// <summary>The effect sources found this frame.</summary>
    public List<AudioSource> Effects { get; } = [];

    /// <summary>Fills the clips from the game's sound bank.</summary>
    public void UseBank(SoundBank bank)
    {
        ArgumentNullException.ThrowIfNull(bank);
        Shots = [bank.GunShot, bank.ShellLaunch];
        ClickClip = bank.Click;
        CoinClip = bank.Coin;
        HealClip = bank.Heal;
        HurtClip = bank.Hurt;
        BuyClip = bank.Buy;
        PickupClip = bank.Pickup;
    }

    protected override void Update() => Apply();

    /// <summary>Collects the effect sources and applies the switches (the frame step; also run before an effect plays).</summary>
    public void Apply()
    {
        Effects.Clear();
        foreach (var go in GameObject.FindGameObjectsWithTag("SFX"))
        {
            if (go.GetComponent<AudioSource>() is { } source)
            {
                Effects.Add(source);
            }
        }
        var scale = Time.TimeScale;
        foreach (var source in Effects)
        {
            if (!soundSettings.EffectsOff || scale == 1f)
            {
                source.Mute = false;
            }
            if (soundSettings.EffectsOff || scale == 0f)
            {
                source.Mute = true;
            }
        }
        if (Music)
        {
            Music!.Mute = soundSettings.MusicOff;
        }
    }

    public void ShotEffect() => PlayEffect(Shots.Length > 0 ? Shots[0] : null);

    public void ShellEffect() => PlayEffect(Shots.Length > 1 ? Shots[1] : null);

    public void ClickButton() => PlayEffect(ClickClip);

    public void CoinEffect() => PlayEffect(CoinClip);

    public void HealEffect() => PlayEffect(HealClip);

    public void HurtEffect() => PlayEffect(HurtClip);

    public void BuyEffect() => PlayEffect(BuyClip);

    public void PickupEffect() => PlayEffect(PickupClip);

    private void PlayEffect(AudioClip? clip)
    {
        // A request can come before this object's first frame step (a button on the
        // first frame), so the sources are collected now rather than missed.
        if (Effects.Count == 0 || !Effects[0])
        {
            Apply();
        }
        if (Effects.Count > 0)
        {
            Effects[0].PlayOneShot(clip);
        }
    }
}
