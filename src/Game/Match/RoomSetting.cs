using System.Collections;
using System.Globalization;
using System.Numerics;
using Duskvane.Engine.Core;
using Duskvane.Engine.Rendering;
using Duskvane.Engine.UI;
using Duskvane.Game.Audio;
using Duskvane.Game.Profile;
using Duskvane.Online.Rooms.Protocol;
using Duskvane.Game.Rooms;
using Microsoft.Extensions.DependencyInjection;

namespace Duskvane.Game.Match;

/// <summary>
/// The lobby on the menu's room panel: connects to the room service, lists the
/// open rooms with a join button each, creates a room (day or night) and hands
/// the match its mode and the player's arrival number. It wakes when the panel is
/// first shown. Rows of the list are appended only while fewer are listed than
/// the service's room count, so a list as long as the count keeps its old player
/// counts, and a growing count rebuilds it from the top.
/// </summary>
public sealed class RoomSetting : Behaviour, IRoomCallbacks
{
    [Inject]
    private MatchState match = null!;

    [Inject]
    private PlayerProfile profile = null!;

    public const string SceneNameMenu = "Menu";
    public const string SceneNameGame = "Multiplayer";
    public const string GameVersion = "1.9";

    /// <summary>Seconds an error stays on the error line.</summary>
    public const double ErrorSeconds = 4;

    /// <summary>Seconds of "Starting Connecting ..." before the list is shown.</summary>
    public const float ConnectWait = 3;

    /// <summary>Where the first join button goes; rows follow 40 units lower each.</summary>
    public static readonly Vector2 FirstJoin = new(250, 130);

    public const float RowStep = 40;

    public const string EmptyList = "Currently no games are available.\nRooms will be listed here, when they become available.";

    public string RoomName = "MyRoom";
    public Vector2 PosJoin;
    private string errorDialog = string.Empty;
    public double TimeToClearDialog;
    public InputField? RoomNameEntry;
    public Text? SignRoom;
    public Text? Info;
    public Text? ListRoom;
    public Text? CountPlayer;
    public Text? Error;
    public Text? Status;
    public GameObject? ConnectScene;
    public GameObject? DisconnectScene;
    public GameObject? BackButton;
    public GameObject? ListCanvas;
    public Sound? Sound;
    public Toggle? Morning;
    public Toggle? Night;
    public Texture2D? JoinSprite;
    public bool On;
    public bool Refresh;
    public int RoomCount;

    private IRoomClient? room;
    private bool waiting;
    private bool waitCut;
    private bool joining;

    /// <summary>The error on the error line; a non-empty one is cleared 4 seconds later.</summary>
    public string ErrorDialog
    {
        get => errorDialog;
        set
        {
            errorDialog = value ?? string.Empty;
            if (errorDialog.Length > 0)
            {
                TimeToClearDialog = Time.Time + ErrorSeconds;
            }
        }
    }

    protected override void Awake()
    {
        room = Process.Services.GetService<IRoomClient>();
        Show(BackButton, false);
        StartCoroutine(Connecting());
        if (room is null)
        {
            Process.Log.Warning("lobby: this game has no room service");
            return;
        }
        room.AddCallbackTarget(this);
        room.AutomaticallySyncScene = true;
        if (room.IsInitial)
        {
            room.ConnectUsingSettings(GameVersion);
        }
        if (room.PlayerName.Length == 0)
        {
            room.PlayerName = profile.UserName ?? string.Empty;
        }
    }

    protected override void Start()
    {
        SetText(SignRoom, RoomName);
        RoomNameEntry?.SetTextWithoutNotify(RoomName);
        PosJoin = FirstJoin;
    }

    protected override void OnDestroy() => room?.RemoveCallbackTarget(this);

    // Leaving the panel (the menu's back key) during the wait ends the wait's routine with it;
    // coming back starts the wait again rather than leaving the lobby waiting for ever.
    protected override void OnDisable() => waitCut = waiting;

    protected override void OnEnable()
    {
        if (waitCut)
        {
            waitCut = false;
            StartCoroutine(Connecting());
        }
    }

    protected override void Update()
    {
        if (errorDialog.Length > 0)
        {
            SetText(Error, errorDialog);
            if (TimeToClearDialog < Time.Time)
            {
                TimeToClearDialog = 0;
                ErrorDialog = string.Empty;
                SetText(Error, string.Empty);
            }
        }
        if (On)
        {
            ListStep();
        }
        if (RoomNameEntry is not null && RoomNameEntry.Text.Length == 0)
        {
            SetText(SignRoom, "Please insert Room  Name !");
        }
    }

    private void ListStep()
    {
        Show(BackButton, true);
        var list = room?.RoomList ?? [];
        if (list.Count == 0)
        {
            SetText(Info, EmptyList);
            RefreshRoom();
        }
        else
        {
            SetText(Info, list.Count.ToString(CultureInfo.InvariantCulture) + " rooms available:");
            foreach (var e in list.ToArray())
            {
                var c = room!.CountOfRooms;
                if (c == RoomCount)
                {
                    Refresh = true;
                }
                if (RoomCount < c)
                {
                    if (Refresh)
                    {
                        RefreshRoom();
                        Refresh = false;
                    }
                    Append(ListRoom, e.Name);
                    Append(CountPlayer, e.PlayerCount.ToString(CultureInfo.InvariantCulture) + " / " + e.MaxPlayers.ToString(CultureInfo.InvariantCulture));
                    MakeJoinButton(JoinSprite, PosJoin, ListCanvas, e.Name, e.PlayerCount);
                    PosJoin.Y -= RowStep;
                    RoomCount++;
                    Append(ListRoom, "\n");
                    Append(CountPlayer, "\n");
                }
                else if (c < RoomCount)
                {
                    RefreshRoom();
                }
            }
        }
        if (room is { IsConnected: true })
        {
            Show(DisconnectScene, false);
            Show(ConnectScene, true);
            SetText(Status, string.Empty);
        }
        else
        {
            Show(DisconnectScene, true);
            Show(ConnectScene, false);
            SetText(Status, "Your Disconnect !");
        }
    }

    /// <summary>Waits before listing, so the first room list has time to arrive.</summary>
    public IEnumerator Connecting()
    {
        waiting = true;
        SetText(Status, "Starting Connecting ...");
        yield return new WaitForSeconds(ConnectWait);
        waiting = false;
        On = true;
    }

    /// <summary>The create button: checks the name and asks the room service for the room.</summary>
    public void CreateRoom()
    {
        RoomName = RoomNameEntry?.Text ?? string.Empty;
        if (RoomName.Length == 0)
        {
            ErrorDialog = "Please Insert Room Name !";
            return;
        }
        if (RoomName.Length >= 21)
        {
            ErrorDialog = "Room Name must less than 21 character !";
            return;
        }
        room?.CreateRoom(RoomName, ProtocolInfo.MaxPlayersPerRoom);
    }

    /// <summary>
    /// A join button. <paramref name="players"/> is the count the row showed when its
    /// button was made; the arrival number comes from the room's own slot once in,
    /// since that count may be stale.
    /// </summary>
    public void ButtonJoin(string roomToJoin, int players)
    {
        match.RoomMode = null;
        joining = true;
        room?.JoinRoom(roomToJoin);
        Show(BackButton, false);
        On = false;
        Sound?.ClickButton();
        Show(ConnectScene, false);
        SetText(Status, "Starting Connecting ...");
    }

    /// <summary>Makes one join button under <paramref name="canvas"/> at <paramref name="pos"/> (y up, from the list's centre).</summary>
    public GameObject MakeJoinButton(Texture2D? sprite, Vector2 pos, GameObject? canvas, string room, int players)
    {
        var go = new GameObject("Join Button") { Tag = "Join" };
        if (canvas is not null)
        {
            go.Transform.SetParent(canvas.Transform, false);
        }
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(60, 30);
        // The canvas measures y downwards; rows are laid out upwards from the list's centre.
        rt.AnchoredPosition = new Vector2(pos.X, -pos.Y);
        go.AddComponent(new Image { Texture = sprite, Color = sprite is null ? new Color(0.2f, 0.55f, 0.32f) : Color.White, CornerRadius = 6 });
        var button = go.AddComponent<Button>();
        button.OnClick.AddListener(() => ButtonJoin(room, players));
        var label = new GameObject("Label");
        label.Transform.SetParent(go.Transform, false);
        label.AddComponent<RectTransform>().Stretch();
        label.AddComponent(new Text { Content = "Join", FontSize = 18, Bold = true });
        return go;
    }

    /// <summary>Clears the list and removes every join button.</summary>
    public void RefreshRoom()
    {
        RoomCount = 0;
        SetText(ListRoom, string.Empty);
        SetText(CountPlayer, string.Empty);
        PosJoin.Y = FirstJoin.Y;
        foreach (var b in GameObject.FindGameObjectsWithTag("Join"))
        {
            Destroy(b);
        }
    }

    public void NightMode()
    {
        if (Morning is not null && Night is not null)
        {
            Morning.IsOn = !Night.IsOn;
        }
    }

    public void MorningMode()
    {
        if (Morning is not null && Night is not null)
        {
            Night.IsOn = !Morning.IsOn;
        }
    }

    /// <summary>The retry button of the disconnected panel.</summary>
    public void TryAgain()
    {
        On = false;
        StartCoroutine(Connecting());
        room?.ConnectUsingSettings(GameVersion);
    }

    /// <summary>The back button: leaves the lobby and the room service (the menu closes the panel).</summary>
    public void Back()
    {
        room?.LeaveLobby();
        room?.Disconnect();
    }

    void IRoomCallbacks.OnConnectedToMaster()
    {
        room?.JoinLobby();
        Process.Log.Info("lobby: connected to the room server " + room?.ServerAddress);
    }

    void IRoomCallbacks.OnCreatedRoom()
    {
        match.RoomMode = Morning is { IsOn: true } ? "morning" : "night";
        match.Arrival = room?.LocalSlot is > 0 and var slot ? slot : 1;
        On = false;
        Show(BackButton, false);
        Show(ConnectScene, false);
        SetText(Status, "Starting Connecting ...");
        Process.Log.Info($"lobby: created room '{room?.RoomName}'");
        room?.LoadLevel(SceneNameGame);
    }

    void IRoomCallbacks.OnJoinedRoom()
    {
        joining = false;
        match.Arrival = room!.LocalSlot;
        Process.Log.Info($"lobby: joined room '{room.RoomName}' as arrival {room.LocalSlot}");
    }

    void IRoomCallbacks.OnCreateRoomFailed(RoomError code, string message)
    {
        ErrorDialog = "Error: Can't create room (room name maybe already used).";
        Process.Log.Info($"lobby: creating a room failed ({code}): {message}");
    }

    void IRoomCallbacks.OnJoinRoomFailed(RoomError code, string message)
    {
        ErrorDialog = "Error: Can't join room (full or unknown room name). " + message;
        Process.Log.Info($"lobby: joining a room failed ({code}): {message}");
        BackToListing();
    }

    void IRoomCallbacks.OnSceneUnavailable(string scene, string message)
    {
        ErrorDialog = message;
        BackToListing();
    }

    void IRoomCallbacks.OnDisconnected(string reason)
    {
        Process.Log.Info("lobby: disconnected: " + reason);
        // A join that will never be answered: back to the listing, which shows the disconnected panel and its retry.
        if (joining)
        {
            BackToListing();
        }
    }

    void IRoomCallbacks.OnConnectionFail(string address, string reason) =>
        Process.Log.Info($"lobby: connecting to the room server {address} failed: {reason}");

    /// <summary>After a join that did not happen the player is back at the list, with the error shown.</summary>
    private void BackToListing()
    {
        joining = false;
        On = true;
        SetText(Status, string.Empty);
    }

    private static void Show(GameObject? go, bool visible) => go?.SetActive(visible);

    private static void SetText(Text? text, string content)
    {
        if (text is not null)
        {
            text.Content = content;
        }
    }

    private static void Append(Text? text, string more)
    {
        if (text is not null)
        {
            text.Content += more;
        }
    }
}
