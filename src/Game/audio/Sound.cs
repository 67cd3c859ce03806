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
    private static readonly ProcessLocal<bool> sfxOff = new();
    private static readonly ProcessLocal<bool> bgmOff = new();

    /// <summary>0 the shot of a bullet-firing weapon, 1 the shot of a shell-firing one.</summary>
    public AudioClip[] tembak = [];
    public AudioClip? Click;
    public AudioClip? Koin;
    public AudioClip? healeffect;
    public AudioClip? blood;
    public AudioClip? buy;
    public AudioClip? getitem;

    /// <summary>The music, when the scene has one.</summary>
    public AudioSource? BGM;

    /// <summary>The effect sources found this frame.</summary>
    public List<AudioSource> SFX { get; } = [];

    /// <summary>Sound effects are switched off.</summary>
    public static bool offsfx { get => sfxOff.Value; set => sfxOff.Value = value; }

    /// <summary>Music is switched off.</summary>
    public static bool offbgm { get => bgmOff.Value; set => bgmOff.Value = value; }

    /// <summary>Fills the clips from the game's sound bank.</summary>
    public void UseBank(SoundBank bank)
    {
        ArgumentNullException.ThrowIfNull(bank);
        tembak = [bank.GunShot, bank.ShellLaunch];
        Click = bank.Click;
        Koin = bank.Coin;
        healeffect = bank.Heal;
        blood = bank.Hurt;
        buy = bank.Buy;
        getitem = bank.GetItem;
    }

    protected override void Update() => Apply();

    /// <summary>Collects the effect sources and applies the switches (the frame step; also run before an effect plays).</summary>
    public void Apply()
    {
        SFX.Clear();
        foreach (var go in GameObject.FindGameObjectsWithTag("SFX"))
        {
            if (go.GetComponent<AudioSource>() is { } source)
            {
                SFX.Add(source);
            }
        }
        var scale = Time.TimeScale;
        foreach (var source in SFX)
        {
            if (!offsfx || scale == 1f)
            {
                source.Mute = false;
            }
            if (offsfx || scale == 0f)
            {
                source.Mute = true;
            }
        }
        if (BGM)
        {
            BGM!.Mute = offbgm;
        }
    }

    public static void TurnSFX() => offsfx = !offsfx;

    public static void TurnBGM() => offbgm = !offbgm;

    public void WeaponEfek() => PlayEffect(tembak.Length > 0 ? tembak[0] : null);

    public void BazokaEfek() => PlayEffect(tembak.Length > 1 ? tembak[1] : null);

    public void ClickButton() => PlayEffect(Click);

    public void CoinEffect() => PlayEffect(Koin);

    public void HealEffect() => PlayEffect(healeffect);

    public void HurtEffect() => PlayEffect(blood);

    public void BuyEffect() => PlayEffect(buy);

    public void GetItem() => PlayEffect(getitem);

    private void PlayEffect(AudioClip? clip)
    {
        // A request can come before this object's first frame step (a button on the
        // first frame), so the sources are collected now rather than missed.
        if (SFX.Count == 0 || !SFX[0])
        {
            Apply();
        }
        if (SFX.Count > 0)
        {
            SFX[0].PlayOneShot(clip);
        }
    }
}
