using System.Globalization;
using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Input;
using Duskvane.Engine.Rendering;
using Duskvane.Engine.UI;
using Duskvane.Game.Campaign;
using Duskvane.Game.Controls;
using Duskvane.Game.Flow;
using Duskvane.Game.Profile;
using Duskvane.Game.Rooms;
using Duskvane.Game.Shop;
using Microsoft.Extensions.DependencyInjection;

namespace Duskvane.Game.Match;

/// <summary>
/// The match of "Multiplayer", on the match object. At the start it puts the player on Red
/// (odd arrival) or Blue (even), makes his soldier at his spawn point and announces him in
/// the chat; every frame it reports the side's zero score and a taken flag to the room,
/// applies night, turns deaths into lost lives and points for the other side, and decides
/// the outcome from the win flags. It pauses, leaves and shows the way out when the
/// connection is gone. The display is <see cref="MatchHud"/>'s and the end of the match
/// <see cref="MatchResult"/>'s; this behaviour calls both at their places in its frame.
/// </summary>
public sealed class MatchSession : Behaviour, IRoomCallbacks
{
    [Inject]
    private ShopState shop = null!;

    [Inject]
    private MatchState match = null!;

    [Inject]
    private MenuState menuState = null!;

    [Inject]
    private PlayerProfile profile = null!;

    public const string Red = "Red";
    public const string Blue = "Blue";
    public const string Morning = "morning";
    public const string Night = "night";

    public const int Lives = 3;

    /// <summary>Health one medicine kit gives back (not capped at full).</summary>
    public const float HealAmount = 0.5f;

    /// <summary>Seconds the start tips show.</summary>
    public const float TipSeconds = 8f;

    /// <summary>Seconds between choosing to leave and leaving the room.</summary>
    public const float LeaveSeconds = 1f;

    public string BulletTemplate = MatchTemplates.Bullet;
    public string ShellTemplate = MatchTemplates.Shell;
    public string GoldShellTemplate = MatchTemplates.GoldShell;
    public string MinionTemplate = MatchTemplates.Minion;
    public GameObject? AimStick;
    public string[] SoldierTemplates = [MatchTemplates.RedSoldier, MatchTemplates.BlueSoldier];
    public GameObject[] SpawnPoints = [];
    public GameObject? Soldier;
    public GameObject? LoadingPanel;
    public GameObject? GameplayPanel;
    public GameObject? PausePanel;
    public Camera? Cam;
    public Light? Sun;

    /// <summary>Seconds since the match (or leaving) started, counted up to <see cref="TipSeconds"/>: the tips' and the leave's clock.</summary>
    public float Elapsed;
    public string Message = string.Empty;
    public bool Leaving;
    public bool Paused;
    public Vector2 AimStickHome;
    public TouchArea? AimArea;
    public Color NightAmbient = new(0.05f, 0.06f, 0.11f);
    public SkyLook? Sky;
    public bool On;

    private MatchHud hud = null!;
    private MatchResult result = null!;
    private NetworkView? view;
    private IRoomClient? room;
    private bool leftBooked;
    private long startFrame;
    private bool joiner;

    protected override void Awake()
    {
        hud = GetComponent<MatchHud>() ?? throw new InvalidOperationException("the match session needs a MatchHud on its object");
        result = GetComponent<MatchResult>() ?? throw new InvalidOperationException("the match session needs a MatchResult on its object");
    }

    protected override void Start()
    {
        view = GetComponent<NetworkView>();
        room = Process.Services.GetService<IRoomClient>();
        room?.AddCallbackTarget(this);
        if (room is not null)
        {
            room.IsMessageQueueRunning = true;
        }
        startFrame = Time.FrameCount;
        joiner = match.RoomMode is null;
        StartMatch();
        ToConnect();
        if (AimStick?.GetComponent<RectTransform>() is { } rect)
        {
            AimStickHome = rect.AnchoredPosition;
        }
        menuState.InMatch = true;
    }

    protected override void OnDestroy() => room?.RemoveCallbackTarget(this);

    /// <summary>The match values back to a fresh start; the room's win flags cleared.</summary>
    public void StartMatch()
    {
        view?.RPC(RemoteCallNames.WinRed, false);
        view?.RPC(RemoteCallNames.WinBlue, false);
        Elapsed = 0;
        match.Health = 1;
        match.Lives = Lives;
        match.Score = 0;
        match.Tally = 0;
        match.Coins = 0;
        Paused = false;
        match.BlueTookFlag = false;
        match.RedTookFlag = false;
        match.LastMode = Morning;
        result.Clear();
    }

    public void ToConnect()
    {
        Cam?.GameObject.SetActive(true);
        OnJoined();
        hud.ShowStarting(room is { InRoom: true });
    }

    /// <summary>Team, soldier, the play display, and the join notice.</summary>
    public void OnJoined()
    {
        // The room's own slot number: no two players in a room share one, whoever left before.
        if (room is { InRoom: true, LocalSlot: > 0 })
        {
            match.Arrival = room.LocalSlot;
        }
        var odd = match.Arrival % 2 != 0;
        match.Team = odd ? Red : Blue;
        var template = SoldierTemplates.Length > (odd ? 0 : 1) ? SoldierTemplates[odd ? 0 : 1] : null;
        if (SpawnPoints.Length == 0)
        {
            // No arena to play in (its map was refused): the loading panel stays with the reason and its leave button.
            return;
        }
        if (template is not null && room is { InRoom: true })
        {
            var index = match.Arrival - 1;
            if (index < 0 || index >= SpawnPoints.Length)
            {
                Process.Log.Warning($"match: arrival number {match.Arrival.ToString(CultureInfo.InvariantCulture)} has no spawn point (1 to {SpawnPoints.Length.ToString(CultureInfo.InvariantCulture)}); using spawn point {((index % SpawnPoints.Length + SpawnPoints.Length) % SpawnPoints.Length + 1).ToString(CultureInfo.InvariantCulture)}");
                index = (index % SpawnPoints.Length + SpawnPoints.Length) % SpawnPoints.Length;
            }
            var at = SpawnPoints[index].Transform;
            Soldier = room.Instantiate(template, at.Position, at.Rotation);
        }
        LoadingPanel?.SetActive(false);
        Cam?.GameObject.SetActive(false);
        GameplayPanel?.SetActive(true);
        Message = (profile.UserName ?? string.Empty) + " join game";
        SendMessage();
    }

    /// <summary>The notice in <see cref="Message"/> to every chat, while connected.</summary>
    public void SendMessage()
    {
        if (room is { IsConnected: true } && view is not null)
        {
            // Plain and short: a long profile name would not fit in a call.
            view.RPC(RemoteCallNames.AddName, ChatFeature.Plain(profile.UserName ?? string.Empty));
            view.RPC(RemoteCallNames.Chat, ChatFeature.Plain(Message));
        }
    }

    protected override void Update()
    {
        hud.ShowHealControl();
        var typing = Process.UI.Focused is not null;
        // Once the result is up there is no play to pause.
        if (Input.GetKeyDown(Key.Escape) && room is { IsConnected: true } && !result.Booked)
        {
            Pause();
        }
        if (Soldier is null && match.Team is not null && !On)
        {
            Soldier = GameObject.FindWithTag(match.Team);
        }
        if (Soldier is not null)
        {
            On = true;
        }
        if (room is not { IsConnected: true })
        {
            ConditionDisconnect();
        }
        if (room is { InRoom: true } && view is not null)
        {
            // A taken flag is announced until the taker's tally has ended: long enough for every
            // client in the room to hear it, and not so long that a player who joins the room
            // later is handed the finished match's result (and its coins) as he arrives.
            if (match.Team == Red)
            {
                match.Tally = match.Red;
                view.RPC(RemoteCallNames.ScoreRed, 0);
                if (match.RedTookFlag && !result.TallyDone)
                {
                    view.RPC(RemoteCallNames.WinRed, true);
                }
            }
            else if (match.Team == Blue)
            {
                match.Tally = match.Blue;
                view.RPC(RemoteCallNames.ScoreBlue, 0);
                if (match.BlueTookFlag && !result.TallyDone)
                {
                    view.RPC(RemoteCallNames.WinBlue, true);
                }
            }
            if (match.RoomMode == Night)
            {
                SetNight();
                view.RPC(RemoteCallNames.SetMode, Night);
            }
            else if (joiner && Time.FrameCount > startFrame && (match.RoomMode is null || match.LastMode == Night))
            {
                // A joiner plays by the mode that reached him before his first frame in the room.
                // The calls held while the scene loaded arrive only in the frame after the start,
                // so the mode is taken then, not in the start's own frame (which has seen none).
                // A night room's "SetMode" that comes later still (a slow link, a busy server)
                // turns his match to night when it arrives, rather than leaving him by day.
                match.RoomMode = match.LastMode;
                if (match.RoomMode == Night)
                {
                    SetNight();
                }
            }
        }
        hud.Refresh();
        if (Elapsed >= TipSeconds)
        {
            hud.HideTips();
        }
        else
        {
            if (!Leaving)
            {
                hud.ShowTips();
            }
            Elapsed += Time.DeltaTime;
        }
        if (Leaving && Elapsed >= LeaveSeconds && room is not null)
        {
            room.LeaveRoom();
            room.Disconnect();
        }
        if (menuState.PcMode && !result.Booked && !typing)
        {
            if (Input.GetMouseButtonDown(MouseButton.Left) && !Paused && (Input.CursorLocked || !Process.UI.IsPointerOverUI()))
            {
                Shoot();
            }
            if (Input.GetKeyDown(Key.H))
            {
                UseMedicine();
            }
        }
        if (match.Health <= 0)
        {
            if (match.Team == Blue)
            {
                view?.RPC(RemoteCallNames.ScoreRed, 1);
            }
            if (match.Team == Red)
            {
                view?.RPC(RemoteCallNames.ScoreBlue, 1);
            }
            match.Lives -= 1;
            match.Health = 1;
        }
        if (match.Lives == 0 && !result.Booked)
        {
            Message = (profile.UserName ?? string.Empty) + " died !";
            SendMessage();
            result.ShowOutOfLives();
        }
        if ((match.RedWon && match.Team == Red) || (match.BlueWon && match.Team == Blue))
        {
            if (!result.Booked)
            {
                result.ShowWin();
            }
            return;
        }
        if ((match.RedWon && match.Team == Blue) || (match.BlueWon && match.Team == Red))
        {
            if (!result.Booked)
            {
                result.ShowFlagLoss();
            }
        }
    }

    /// <summary>Fires one shot from the own soldier's muzzle.</summary>
    public void Shoot()
    {
        match.Fired = true;
        string template;
        if (shop.CharacterLauncher)
        {
            template = shop.CharacterKind == 6 ? GoldShellTemplate : ShellTemplate;
        }
        else
        {
            template = shop.CharacterKind == 3 ? MinionTemplate : BulletTemplate;
        }
        if (match.Muzzle && room is not null)
        {
            room.Instantiate(template, match.Muzzle!.Transform.Position, match.Muzzle.Transform.Rotation);
        }
    }

    /// <summary>Uses one medicine kit: half a bar back (not capped), the count saved at once.</summary>
    public void UseMedicine()
    {
        if (profile.Medicine == 0 || match.Health >= 1)
        {
            return;
        }
        match.Health += HealAmount;
        match.Healed = true;
        profile.Medicine -= 1;
        profile.SaveMedicine(profile.Medicine);
    }

    /// <summary>Shows or hides the pause panel; the match runs on meanwhile.</summary>
    public void Pause()
    {
        AimArea?.ResetAimStick();
        if (Paused)
        {
            if (menuState.PcMode)
            {
                Input.CursorLocked = true;
            }
            PauseCondition(false, true);
            if (Soldier)
            {
                Soldier!.SetActive(true);
            }
            Paused = false;
        }
        else
        {
            if (menuState.PcMode)
            {
                Input.CursorLocked = false;
            }
            PauseCondition(true, false);
            if (Soldier)
            {
                Soldier!.SetActive(false);
            }
            Paused = true;
        }
    }

    public void PauseCondition(bool paused, bool connected)
    {
        Cam?.GameObject.SetActive(paused);
        PausePanel?.SetActive(paused);
        GameplayPanel?.SetActive(connected);
    }

    /// <summary>The connection is gone: the loading panel and its leave button; or, once leaving was chosen, the menu.</summary>
    public void ConditionDisconnect()
    {
        if (Leaving)
        {
            LeftRoom();
            return;
        }
        Cam?.GameObject.SetActive(true);
        LoadingPanel?.SetActive(true);
        GameplayPanel?.SetActive(false);
        result.Hide();
        PausePanel?.SetActive(false);
        if (AimStick?.GetComponent<RectTransform>() is { } rect)
        {
            rect.AnchoredPosition = AimStickHome;
        }
        AimArea?.ResetAimStick();
        Input.CursorLocked = false;
    }

    /// <summary>Night: no reflections, the night ambient and sky, the sun turned down.</summary>
    public void SetNight() => SkyLook.Night(GameObject.Scene.Lighting, NightAmbient, Sky, Sun);

    /// <summary>The leave buttons: the notice to every chat, and a second later out of the room.</summary>
    public void Exit()
    {
        StartMatch();
        Leaving = true;
        Message = (profile.UserName ?? string.Empty) + " left game";
        SendMessage();
        Time.TimeScale = 1;
    }

    [RemoteCall(RemoteCallNames.SetMode)]
    public void SetMode(string mode) => match.LastMode = mode;

    void IRoomCallbacks.OnConnectionFail(string address, string reason)
    {
        ConditionDisconnect();
        hud.ShowConnectionFailed(reason);
    }

    void IRoomCallbacks.OnDisconnected(string reason)
    {
        ConditionDisconnect();
        StartMatch();
        hud.ShowDisconnected(reason);
    }

    void IRoomCallbacks.OnLeftRoom() => LeftRoom();

    // The room is left (its report, or the connection closed after leaving was chosen):
    // the menu reopens on its mode menu and the tallies start again from 0.
    private void LeftRoom()
    {
        if (leftBooked)
        {
            return;
        }
        leftBooked = true;
        menuState.Screen = 2;
        match.Red = 0;
        match.Blue = 0;
        Process.Scenes.LoadScene(RoomSetting.SceneNameMenu);
    }
}
