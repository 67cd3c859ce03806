using System.Collections;
using System.Numerics;
using Duskvane.Engine.Audio;
using Duskvane.Engine.Core;
using Duskvane.Engine.Physics;
using Duskvane.Engine.Rendering;
using Duskvane.Engine.UI;
using Duskvane.Game.Audio;
using Duskvane.Game.Campaign;
using Duskvane.Game.Controls;
using Duskvane.Game.Profile;
using Duskvane.Game.Shop;
using Duskvane.Game.Rooms;
using Microsoft.Extensions.DependencyInjection;
using Duskvane.Game.Flow;

namespace Duskvane.Game.Match;

/// <summary>
/// A player's networked soldier. On its owner's client it is steered, carries the camera,
/// announces the player's name, tag, weapon and (at night) flashlight every frame, takes
/// damage from match bullets, drops coins and goes back to its spawn point when the player
/// dies, takes the enemy flag and picks up coins. On every client it receives the soldier's
/// remote calls: name label, tag, flashlight, dropped coin, and the shot and hurt sounds
/// played where the soldier stands.
/// </summary>
public sealed class SoldierControl : Behaviour
{
    [Inject]
    private MatchState match = null!;

    [Inject]
    private MenuState menuState = null!;

    [Inject]
    private ShopState shop = null!;

    [Inject]
    private SoundSettings soundSettings = null!;

    [Inject]
    private PlayerProfile profile = null!;

    /// <summary>Coins one pickup is worth in a match.</summary>
    public const int CoinValue = 3;

    /// <summary>How far the shot, shell and hurt sounds carry.</summary>
    public const float ShotRange = 30f;
    public const float ShellRange = 15f;
    public const float HurtRange = 5f;

    public Controller? Control;
    public Text? NameText;
    public string CoinSparkle = CampaignTemplates.CoinSparkle;
    public GameObject? CameraObject;
    public string DroppedCoin = MatchTemplates.DroppedCoin;
    public GameObject? Flashlight;
    public GameObject? Muzzle;
    public ParticleSystem? Smoke;
    public ParticleSystem? HealParticles;
    public Vector3 SpawnPosition;
    public float Damage;
    public Sound? Sound;

    private NetworkView? view;
    private IRoomClient? room;
    private Rigidbody? body;
    private string shownName = string.Empty;

    /// <summary>This client owns the soldier.</summary>
    public bool IsMine => view is { IsMine: true };

    protected override void Awake()
    {
        view = GetComponent<NetworkView>();
        room = Process.Services.GetService<IRoomClient>();
        body = GetComponent<Rigidbody>();
        Control ??= GetComponent<Controller>();
        // Another player's soldier goes where his client says; nothing here pushes it.
        if (!IsMine && body is not null)
        {
            body.IsKinematic = true;
            body.UseGravity = false;
        }
    }

    protected override void Start()
    {
        Sound = FindSound();
        if (menuState.PcMode)
        {
            Input.CursorLocked = true;
        }
        if (soundSettings.EffectsOff && CameraObject?.GetComponent<AudioListener>() is { } ears)
        {
            ears.Enabled = false;
        }
        SetRot();
        SpawnPosition = Transform.Position;
        if (IsMine)
        {
            match.Muzzle = Muzzle;
        }
    }

    protected override void Update()
    {
        if (IsMine)
        {
            OwnerStep();
        }
        if ((match.BlueWon || match.RedWon || match.Lives == 0) && IsMine && !removeAsked)
        {
            // Removed through the room: it disappears on every client.
            removeAsked = room?.Destroy(GameObject) ?? false;
        }
    }

    private bool removeAsked;

    private void OwnerStep()
    {
        var v = view!;
        if (CameraObject)
        {
            if (!CameraObject!.ActiveSelf)
            {
                CameraObject.SetActive(true);
            }
            match.CameraPosition = CameraObject.Transform.Position;
            match.CameraAngles = CameraObject.Transform.EulerAngles;
        }
        v.RPC(RemoteCallNames.Nickname, ShownName());
        profile.LoadWeaponInUse();
        v.RPC(RemoteCallNames.PlayerTag, GameObject.Tag);
        v.RPC(RemoteCallNames.WeaponUse, profile.WeaponInUse);
        v.RPC(RemoteCallNames.LauncherUse, shop.CharacterLauncher);
        if (match.RoomMode == MatchSession.Night)
        {
            v.RPC(RemoteCallNames.Flashlight);
        }
        if (menuState.PcMode)
        {
            // Typing a chat line steers nothing.
            if (Process.UI.Focused is null)
            {
                Control?.KeyboardInput();
            }
        }
        else
        {
            Control?.TouchControl();
        }
        if (match.Fired)
        {
            if (shop.CharacterLauncher)
            {
                v.RPC(RemoteCallNames.SoundEffect, false);
                Smoke?.Play();
            }
            else
            {
                v.RPC(RemoteCallNames.SoundEffect, true);
            }
            match.Fired = false;
        }
        if (match.Healed)
        {
            HealParticles?.Play();
            match.Healed = false;
        }
    }

    // The profile name as it goes out: plain and short enough for a call, formatted once.
    private string ShownName()
    {
        var name = profile.UserName ?? string.Empty;
        if (!ReferenceEquals(name, sentName))
        {
            sentName = name;
            sentPlain = ChatFeature.Plain(name);
        }
        return sentPlain;
    }

    private string? sentName;
    private string sentPlain = string.Empty;

    /// <summary>Faces the soldier by the local team: Red looks south (yaw 180), Blue keeps its spawn point's heading.</summary>
    public void SetRot()
    {
        if (match.Team == MatchSession.Red)
        {
            if (Control)
            {
                Control!.AimTurn = 180;
            }
            Transform.EulerAngles = new Vector3(0, 180, 0);
        }
        else if (Control)
        {
            Control!.AimTurn = 0;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.GameObject;
        if (!go.CompareTag("Coin"))
        {
            return;
        }
        if (IsMine)
        {
            if (Process.Templates.Has(CoinSparkle))
            {
                room?.Instantiate(CoinSparkle, go.Transform.Position, go.Transform.Rotation);
            }
            match.Coins += CoinValue;
            Sound?.CoinEffect();
        }
        Destroy(go);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var tag = collision.GameObject.Tag;
        var kind = Character.WeaponKind(tag);
        var table = shop.Hits;
        if (kind >= 0 && kind < table.Length)
        {
            Damage = table[kind];
            CheckHealth();
        }
        if (!IsMine)
        {
            return;
        }
        if (tag == "FlagBlue" && match.Team == MatchSession.Red)
        {
            match.RedTookFlag = true;
        }
        else if (tag == "FlagRed" && match.Team == MatchSession.Blue)
        {
            match.BlueTookFlag = true;
        }
    }

    /// <summary>The owner takes the hit: health down, the hurt sound everywhere, and at 0 or below a coin from every client and back to the spawn point.</summary>
    public void CheckHealth()
    {
        if (!IsMine)
        {
            return;
        }
        match.Health -= Damage;
        view!.RPC(RemoteCallNames.HurtEffect);
        if (match.Health <= 0)
        {
            view.RPC(RemoteCallNames.SpawnCoin);
            Transform.Position = SpawnPosition;
            if (body is { IsKinematic: false })
            {
                body.Velocity = Vector3.Zero;
            }
            SetRot();
        }
    }

    [RemoteCall(RemoteCallNames.Nickname)]
    public void Nickname(string nickname)
    {
        nickname ??= string.Empty;
        if (NameText && nickname != shownName)
        {
            shownName = ChatFeature.Plain(nickname);
            NameText!.Content = shownName;
        }
    }

    /// <summary>Tags this soldier with the receiving client's own team; the sent tag is not used.</summary>
    [RemoteCall(RemoteCallNames.PlayerTag)]
    public void PlayerTag(string tag)
    {
        var team = match.Team;
        if (team is MatchSession.Red or MatchSession.Blue && GameObject.Tag != team)
        {
            GameObject.Tag = team;
        }
    }

    [RemoteCall(RemoteCallNames.Flashlight)]
    public void ShowFlashlight()
    {
        if (Flashlight && !Flashlight!.ActiveSelf)
        {
            Flashlight.SetActive(true);
        }
    }

    /// <summary>Every client drops one networked coin where this soldier stands.</summary>
    [RemoteCall(RemoteCallNames.SpawnCoin)]
    public void SpawnCoin()
    {
        if (Process.Templates.Has(DroppedCoin))
        {
            room?.Instantiate(DroppedCoin, Transform.Position + new Vector3(0, LevelBuilder.CoinHeight, 0), Transform.Rotation);
        }
    }

    /// <summary>The shot's sound where this soldier stands: a bullet weapon's (true) or a shell's (false).</summary>
    [RemoteCall(RemoteCallNames.SoundEffect)]
    public void SoundEffect(bool weapon)
    {
        var clips = Sound?.Shots ?? [];
        var clip = weapon ? (clips.Length > 0 ? clips[0] : null) : (clips.Length > 1 ? clips[1] : null);
        PlayHere(clip, weapon ? ShotRange : ShellRange);
    }

    [RemoteCall(RemoteCallNames.HurtEffect)]
    public void HurtEffect() => PlayHere(Sound?.HurtClip, HurtRange);

    private void PlayHere(AudioClip? clip, float range)
    {
        if (clip is null)
        {
            return;
        }
        var source = GameObject.AddComponent(new AudioSource
        {
            Clip = clip,
            SpatialBlend = 1,
            MinDistance = 1,
            MaxDistance = range,
            // With effects switched off the match is silent on this client.
            Mute = soundSettings.EffectsOff,
        });
        source.Play();
        StartCoroutine(RemoveAfter(source, clip.Length));
    }

    private static IEnumerator RemoveAfter(AudioSource source, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        Destroy(source);
    }

    private Sound? FindSound() => GameObject.Find("Sound")?.GetComponent<Sound>();
}
