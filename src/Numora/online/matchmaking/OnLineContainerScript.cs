using Numora.Common;
using System.Globalization;
using Numora.Engine.Core;
using Numora.Engine.Layout;
using Numora.Engine.Widgets;
using Numora.Foundation;
using Numora.Online.Chat;
using Numora.Online.Friends;
using Numora.Online.Network;
using Numora.Online.Wire;
using Numora.Persistence;
using Numora.Questions;

namespace Numora.Online.Matchmaking;

/// <summary>
/// The matchmaking overlay of the online match screen: connects, finds or creates a room for two, shows a
/// card per player, runs the master's countdown and finally tells both devices, in one remote call, which
/// questions to play.
/// </summary>
public sealed class OnLineContainerScript : Script
{
    private DelayedCall _showBackButtonCall;
    private DelayedCall _updateTimerCall;
    private DelayedCall _updateWaitingCall;
    private DelayedCall _unreachableCall;
    public static string FriendlyModeText => Texts.Get("Match.FriendlyMode");
    public static string WorldModeText => Texts.Get("Match.WorldMode");
    public static string YourNamePrefix => Texts.Get("Match.YourName");
    public static string CreateFailedTitle => Texts.Get("Match.CreateFailed.Title");
    public static string CreateFailedMessage => Texts.Get("Match.CreateFailed.Message");
    public static string JoinFailedTitle => Texts.Get("Match.JoinFailed.Title");
    public static string JoinFailedMessage => Texts.Get("Match.JoinFailed.Message");
    public static string UnreachableTitle => Texts.Get("Mode.NoOperator.Title");
    public static string UnreachableMessage => Texts.Get("Match.Unreachable.Message");
    public static string TryAgainButton => Texts.Get("Match.TryAgain");
    public static string BackButton => Texts.Get("GrownUpGate.Back");
    /// <summary>
    /// How long a child waits, first for the connection and then again for a room, before being told the game cannot
    /// be reached (long enough for this computer's own services to start on a slow machine).
    /// </summary>
    public const float UnreachableAfterSeconds = 8f;
    public const string MeParent = "Me_Parent";
    public const string OppParent = "Opp_Parent";
    /// <summary>Configuration key of the messaging app's web share address (ends in "text=").</summary>
    public const string ShareAddressKey = "Links:MessagingShare";
    public const int RoomSize = 2;
    public const float CountdownSeconds = 91f;
    public const float SecondPlayerCountdown = 11f;

    public GameObject m_InviteFriendButton = null!;
    public ShowFriendScreen m_ShowFriendScreen = null!;
    public GameObject m_AddFriendScreen = null!;
    public GameObject m_SearchBg = null!;
    public Label lbl_ModeType = null!;
    public GameObject m_ShareScreen = null!;
    public GameObject m_ShareButton = null!;
    public Label lbl_GameId = null!;
    public SoundManager m_SoundManager = null!;
    public GameObject m_BackButton = null!;
    public GameObject m_GoButton = null!;
    public GameObject m_TimeOutScreen = null!;
    public GameObject m_OkButton = null!;
    public Label lbl_WaitingForHost = null!;
    public GameObject m_Vs_Bg = null!;
    public Label lbl_Connecting = null!;
    public Label lbl_Waiting = null!;
    public GameObject m_TimerBg = null!;
    public Label lbl_Timer = null!;
    public Label lbl_PlayerName = null!;
    public Template playerTemplate = null!;
    /// <summary>
    /// Receives the four texts of the start call in the order sent: question ids, grid question
    /// ids, operation codes, level. It runs at most once per enabling of the overlay, and not when
    /// the start ends in the time-out screen.
    /// </summary>
    public Action<string, string, string, string>? _Callback;
    /// <summary>
    /// Lets Update enter BecomeMaster only once, although its "one player in the room" test can
    /// hold for many frames.
    /// </summary>
    public bool isSetMasterClient;
    public bool isSendHideButtonRPC;
    /// <summary>
    /// Set by the first start call that arrives, whatever its outcome; later ones are ignored until
    /// OnEnable clears it.
    /// </summary>
    public bool isSendGameStartRPC;
    public string strQusIdSequence = "";
    public string strGridQusIdSequence = "";
    public string strQuizType = "1";
    public string strDiffLevel = "1";
    public int iIndex;
    public List<string> listWaitig = new() { "Waiting", "Waiting.", "Waiting..", "Waiting...", "Waiting....", "Waiting....." };
    /// <summary>
    /// Seconds left. It only runs down on the device where BecomeMaster started UpdateTimer; on the
    /// other one it keeps its starting value.
    /// </summary>
    public float fWaitingTime = CountdownSeconds;
    /// <summary>
    /// Both the delay between two ticks and the amount each tick subtracts, so the countdown keeps
    /// to real seconds, roughly, whatever the step: 0.2 gives five ticks a second.
    /// </summary>
    public float fTimerDecBy = 0.2f;
    /// <summary>
    /// A one-shot switch: the first Update that acts on it clears it, so the connection is not
    /// requested again every frame while it is being set up.
    /// </summary>
    public bool ConnectInUpdate = true;
    public bool AutoConnect = true;
    public string SFSVersion = "1.0";

    private NetworkService? _net;
    private NetworkView? _view;
    private bool _subscribed;
    private bool _guestCounting;

    private NetworkService Net => _net ??= NetworkService.Of(App);
    private Numora.Online.RealtimeClient Client => Net.Client;

    protected override void Awake()
    {
        _view = gameObject.GetComponent<NetworkView>();
        if (_view == null) App.Log.Error($"matchmaking overlay '{gameObject.Path}' has no NetworkView; the room calls cannot reach it");
        _view?.RegisterRpc(RemoteCallNames.HideButton, HideButtonRPC);
        _view?.RegisterRpc(RemoteCallNames.TimeOverAndStartGame, TimeOverAndStartGameRPC);
        // A configured version replaces the default. This has to happen before the first Update,
        // which passes SFSVersion to the connect call.
        string configured = App.Config.Get("Online:GameVersion");
        if (configured.Length > 0) SFSVersion = configured;
        Subscribe();
    }

    protected override void OnEnable()
    {
        lbl_Connecting.gameObject.SetActive(false);
        m_GoButton.SetActive(false);
        m_Vs_Bg.SetActive(false);
        m_SearchBg.SetActive(false);
        m_TimerBg.SetActive(false);
        m_BackButton.SetActive(false);
        isSendGameStartRPC = false;
        _showBackButtonCall = Invoke(ShowBackButton, 10f);
        iIndex = 0;
        TextFit.Show(lbl_PlayerName, YourNamePrefix + PlayerProfile.PlayerName);
        if (listWaitig.Count > 0) lbl_Waiting.Text = listWaitig[0];
        InvokeOnce(ref _updateWaitingCall, UpdateWaiting, 0.2f);
        // The lobby is joined by hand once connected; there is no background keep-alive to tune on the desktop.
        Client.AutoJoinLobby = false;
    }

    protected override void Start()
    {
        lbl_Connecting.gameObject.SetActive(false);
        m_GoButton.SetActive(false);
        m_Vs_Bg.SetActive(false);
        m_SearchBg.SetActive(false);
        lbl_WaitingForHost.gameObject.SetActive(false);
        ScreenUi.OnTap(m_BackButton, BackButtonTap);
        ScreenUi.OnTap(m_OkButton, BackButtonTap);
        ScreenUi.OnTap(m_GoButton, GoButtonTap);
        ScreenUi.OnTap(m_ShareButton, ShareButtonOnTap);
        ScreenUi.OnTap(m_InviteFriendButton, InviteFriendButtonOnTap);
        lbl_ModeType.Text = Settings.isFriendlyMode ? FriendlyModeText : WorldModeText;
        m_InviteFriendButton.SetActive(false);
        OnlineChatManager.Instance?.GetFriendsStatus(null);
    }

    protected override void OnDestroy() => Unsubscribe();

    protected override void Update()
    {
        if (ConnectInUpdate && AutoConnect && !Client.IsConnected)
        {
            ConnectInUpdate = false;
            Net.ConnectUsingSettings(SFSVersion);
            InvokeOnce(ref _unreachableCall, TellUnreachable, UnreachableAfterSeconds);
            lbl_Connecting.gameObject.SetActive(true);
            m_Vs_Bg.SetActive(false);
        }
        else if (ConnectInUpdate && AutoConnect)
        {
            // Still connected from elsewhere: go on from where a fresh connection would be.
            ConnectInUpdate = false;
            if (!Client.InRoom)
            {
                if (Client.InLobby) OnJoinedLobby();
                else Client.JoinLobby();
            }
        }

        if (Client.CurrentRoom is { PlayerCount: 1 } && !isSetMasterClient) BecomeMaster();
        if (Settings.isUpdateOnlinePlayerList) UpdateOnlinePlayerUI();
    }

    private void Subscribe()
    {
        if (_subscribed) return;
        _subscribed = true;
        Client.Connected += OnConnectedToMaster;
        Client.JoinedLobby += OnJoinedLobby;
        Client.JoinRandomFailed += OnJoinRandomFailed;
        Client.CreateRoomFailed += OnCreateRoomFailed;
        Client.JoinRoomFailed += OnJoinRoomFailed;
        Client.ConnectFailed += OnConnectFailed;
        Client.JoinedRoom += OnJoinedRoom;
        Client.PlayerLeft += OnPlayerLeftRoom;
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        Client.Connected -= OnConnectedToMaster;
        Client.JoinedLobby -= OnJoinedLobby;
        Client.JoinRandomFailed -= OnJoinRandomFailed;
        Client.CreateRoomFailed -= OnCreateRoomFailed;
        Client.JoinRoomFailed -= OnJoinRoomFailed;
        Client.ConnectFailed -= OnConnectFailed;
        Client.JoinedRoom -= OnJoinedRoom;
        Client.PlayerLeft -= OnPlayerLeftRoom;
    }

    // ---- connecting and choosing a room ----

    private void OnConnectedToMaster()
    {
        // Connected: the wait starts again for the lobby and a room.
        InvokeOnce(ref _unreachableCall, TellUnreachable, UnreachableAfterSeconds);
        Client.JoinLobby();
    }

    private void OnJoinedLobby()
    {
        // The properties must be set before a room is entered: HeroScript reads name, id and
        // avatarIndex from the card's owner when the card is instantiated, on the other device
        // too.
        Client.SetCustomProperties(new Dictionary<string, object?>
        {
            ["name"] = PlayerProfile.PlayerName,
            ["id"] = PlayerProfile.PlayerUID,
            ["avatarIndex"] = PlayerProfile.AvatarIndex,
        });
        // World mode tries a random room first. In friendly mode a room id means the player was
        // given a friend's game to join, and null means they host one, kept invisible so that it
        // is reached by its id.
        if (!Settings.isFriendlyMode) Client.JoinRandomRoom();
        else if (Settings.iRoomId != null) Client.JoinRoom(Settings.iRoomId);
        else Client.CreateRoom(NewRoomName(), RoomSize, isVisible: false);
    }

    /// <summary>Five decimal digits, 10000 up to and not including 99999.</summary>
    public string NewRoomName() => App.Random.Range(10000, 99999).ToString(CultureInfo.InvariantCulture);

    private void OnJoinRandomFailed(JoinStatus status, string reason)
    {
        Util.Log("OnJoinRandomFailed : " + reason);
        // Any failure to find a random room leads to a new visible one, where this player waits
        // for the next random player to join.
        Client.CreateRoom(NewRoomName(), RoomSize, isVisible: true);
    }

    private void OnCreateRoomFailed(JoinStatus status, string reason)
    {
        _unreachableCall.Cancel();
        App.Log.Warn($"room creation failed: {status} ({reason})");
        App.Alerts.Show(CreateFailedTitle, CreateFailedMessage, Texts.Button("Alert.Ok"), _ => LeaveToLobby());
    }

    private void OnJoinRoomFailed(JoinStatus status, string reason)
    {
        _unreachableCall.Cancel();
        App.Log.Warn($"joining room '{Settings.iRoomId}' failed: {status} ({reason})");
        var (title, message) = JoinFailedAlert(status);
        App.Alerts.Show(title, message, Texts.Button("Alert.Ok"), _ => LeaveToLobby());
    }

    /// <summary>
    /// A server that cannot seat anyone now (its store is out) says to try again later, as a failed creation does;
    /// any other refusal of a game's id means there is no such game to join.
    /// </summary>
    public static (string Title, string Message) JoinFailedAlert(JoinStatus status) =>
        status == JoinStatus.Unavailable ? (CreateFailedTitle, CreateFailedMessage) : (JoinFailedTitle, JoinFailedMessage);

    private void OnConnectFailed(string cause)
    {
        App.Log.Warn("the realtime service did not answer: " + cause);
        TellUnreachable();
    }

    /// <summary>
    /// No room yet, whether nothing answers or the answer is too slow: the child hears it and may try again
    /// (starting the services on this computer again when they are ours) or go back to the lobby.
    /// </summary>
    private void TellUnreachable()
    {
        _unreachableCall.Cancel();
        if (Client.InRoom || App.Alerts.IsOpen) return;
        Client.Disconnect();
        App.Alerts.Show(UnreachableTitle, UnreachableMessage, Texts.Button("Match.TryAgain"), Texts.Button("GrownUpGate.Back"), answer =>
        {
            if (answer == TryAgainButton) ConnectInUpdate = true;
            else LeaveToLobby();
        });
    }

    private void LeaveToLobby()
    {
        WithdrawInvitations();
        if (Client.InRoom) Client.LeaveRoom();
        if (Client.IsConnected) Client.Disconnect();
        App.Scenes.LoadScene(SceneNames.OnlineLobby);
    }

    private void OnJoinedRoom()
    {
        _unreachableCall.Cancel();
        var hero = Net.Instantiate(playerTemplate.Name ?? "", gameObject);
        if (hero != null)
        {
            hero.LocalPosition = System.Numerics.Vector3.Zero;
            hero.LocalRotation = 0;
            hero.LocalScale = System.Numerics.Vector3.One;
        }
        lbl_Connecting.gameObject.SetActive(false);
        m_Vs_Bg.SetActive(true);
        m_SearchBg.SetActive(true);
        if (Settings.isFriendlyMode) m_InviteFriendButton.SetActive(true);
        string roomName = Client.CurrentRoom?.Name ?? "";
        m_ShowFriendScreen.OnlineRoomId = roomName;
        m_ShowFriendScreen.RoomSecondsLeft = InviteSecondsLeft;
        // The share message quotes this label: it must carry the id a friend types to join.
        lbl_GameId.Text = roomName;
    }

    private void OnPlayerLeftRoom(Numora.Online.RealtimePlayer player)
    {
        // Removed by actor number, the key HeroScript filed the card under. The raised flag makes
        // the next Update lay out the remaining cards and bring back the search card.
        Settings.dicOnlinePlayers.Remove(player.ActorNumber);
        Settings.isUpdateOnlinePlayerList = true;
    }

    // ---- the master's countdown ----

    private void BecomeMaster()
    {
        isSetMasterClient = true;
        isSendHideButtonRPC = false;
        if (Client.CurrentRoom?.Players.FirstOrDefault(p => p.IsLocal) is { } me) Client.SetMasterClient(me.ActorNumber);
        fWaitingTime = CountdownSeconds;
        InvokeOnce(ref _updateTimerCall, UpdateTimer, 0f);
        m_TimerBg.SetActive(true);
        lbl_Timer.Text = TimerText.Clock((int)fWaitingTime);
        GetQueueSequence();
    }

    public void UpdateTimer()
    {
        lbl_Timer.Text = TimerText.Clock((int)fWaitingTime);
        if (fWaitingTime <= 10 && Settings.dicOnlinePlayers.Count >= 2 && !isSendHideButtonRPC)
        {
            isSendHideButtonRPC = true;
            CloseRoom();
            m_BackButton.SetActive(false);
            _view?.RPC(RemoteCallNames.HideButton, RpcTarget.All);
        }
        else if (fWaitingTime < 3)
        {
            CloseRoom();
        }
        if (fWaitingTime > 0) InvokeOnce(ref _updateTimerCall, UpdateTimer, fTimerDecBy);
        else SendStart();
        fWaitingTime -= fTimerDecBy;
    }

    /// <summary>The seconds a friend still has to join this device's room; 0 once it is closing or is not ours to count.</summary>
    private int InviteSecondsLeft() =>
        Client.CurrentRoom is { IsOpen: true } && isSetMasterClient && !isSendHideButtonRPC && !isSendGameStartRPC
            ? Math.Max(0, (int)fWaitingTime) : 0;

    /// <summary>
    /// The guest sees the time the host's device counts: the host restarts its countdown when the second player
    /// arrives, which is when the guest starts its own copy (the host's start call ends both).
    /// </summary>
    private void StartGuestCountdown()
    {
        if (_guestCounting || Client.IsMasterClient) return;
        _guestCounting = true;
        fWaitingTime = SecondPlayerCountdown;
        m_TimerBg.SetActive(true);
        InvokeOnce(ref _updateTimerCall, GuestTimer, 0f);
    }

    private void GuestTimer()
    {
        if (isSetMasterClient) return;
        lbl_Timer.Text = TimerText.Clock((int)fWaitingTime);
        fWaitingTime -= fTimerDecBy;
        if (fWaitingTime > 0) InvokeOnce(ref _updateTimerCall, GuestTimer, fTimerDecBy);
    }

    private void WithdrawInvitations()
    {
        if (Client.CurrentRoom?.Name is { } room) OnlineChatManager.Instance?.WithdrawInvitations(room);
    }

    /// <summary>No further joins: the match is about to start.</summary>
    private void CloseRoom()
    {
        // Asked once: the countdown ticks five times a second.
        if (Client.CurrentRoom is { } room && (room.IsOpen || room.IsVisible)) Client.SetRoomFlags(isOpen: false, isVisible: false);
    }

    /// <summary>
    /// Only sends; the master's own match also begins in TimeOverAndStartGameRPC, so both devices
    /// go through the same checks with the same texts.
    /// </summary>
    private void SendStart() =>
        _view?.RPC(RemoteCallNames.TimeOverAndStartGame, RpcTarget.All, strQusIdSequence, strGridQusIdSequence, strQuizType, strDiffLevel);

    public void GoButtonTap(GameObject button)
    {
        // Stops the ticking so the countdown does not send a second start after this one.
        _updateTimerCall.Cancel();
        if (Settings.dicOnlinePlayers.Count <= 1) return;
        CloseRoom();
        m_GoButton.SetActive(false);
        m_BackButton.SetActive(false);
        SendStart();
    }

    /// <summary>The master's questions: the stored operations and level, drawn once per master role.</summary>
    public void GetQueueSequence()
    {
        int difficulty = StoredGameChoice.Level();
        var codes = StoredGameChoice.Operations();
        // With no stored operation there is nothing to draw from, so the game falls back to
        // addition at level 1, whatever level was stored.
        if (codes.Count == 0)
        {
            codes.Add((int)Constants.OperationType.kAddition);
            difficulty = 1;
        }
        // A level outside the offered range would draw nothing, and the peer refuses more than two digits.
        if (difficulty < 1 || difficulty > Constants.MaxDiffiLevelValue)
        {
            App.Log.Warn($"stored difficulty {difficulty} is not offered; proposing level 1");
            difficulty = 1;
        }
        var generator = QuestionGenerator.getInstance();
        // Must come before the two reads below, which fetch the sequences of this draw as text.
        generator.InitnQuestionsSequence(codes, difficulty);
        strQusIdSequence = generator.GetStringQuestionIdSequence();
        strGridQusIdSequence = generator.GetStringGridQuestionIdSequence();
        // The codes travel as one comma-separated text: codes 1 and 3 become "1,3".
        strQuizType = string.Join(",", codes.Select(c => c.ToString(CultureInfo.InvariantCulture)));
        strDiffLevel = difficulty.ToString(CultureInfo.InvariantCulture);
    }

    // ---- the room calls ----

    public void HideButtonRPC()
    {
        // Recorded on the receiving device as well; BecomeMaster clears it again if that device
        // later takes over the countdown.
        isSendHideButtonRPC = true;
        m_BackButton.SetActive(false);
    }

    public void TimeOverAndStartGameRPC(string sQusSequence, string sGridQusSequence, string sQuizType, string sDiffLevel)
    {
        if (isSendGameStartRPC) return;
        isSendGameStartRPC = true;
        Util.Log($" TimeOverAndStartGameRPC : {sQusSequence} | {sGridQusSequence} | {sQuizType} | {sDiffLevel}");
        if (Client.CurrentRoom is not { } room || room.PlayerCount < 2 || Settings.dicOnlinePlayers.Count < 2)
        {
            // The time-out card is the answer now: no friends list stays over it, and no friend's card waits for the room.
            while (FriendScreens.CloseTopmost(App)) { }
            WithdrawInvitations();
            m_TimeOutScreen.SetActive(true);
            m_BackButton.SetActive(false);
            return;
        }
        _Callback?.Invoke(sQusSequence, sGridQusSequence, sQuizType, sDiffLevel);
        CloseRoom();
        Settings.MaxOnLinePlayers = room.PlayerCount;
    }

    // ---- the cards ----

    /// <summary>Leaving is offered until the start is near: once the hide call went out (or the start came) it stays gone.</summary>
    private bool MayLeave => !isSendHideButtonRPC && !isSendGameStartRPC;

    public void UpdateOnlinePlayerUI()
    {
        m_BackButton.SetActive(MayLeave);
        Settings.isUpdateOnlinePlayerList = false;
        Settings.PlayerIndex = 0;
        var me = App.Find(MeParent);
        var opp = App.Find(OppParent);
        // Objects of players who left are gone by now.
        foreach (var gone in Settings.dicOnlinePlayers.Where(p => p.Value.IsDestroyed).Select(p => p.Key).ToList())
            Settings.dicOnlinePlayers.Remove(gone);
        foreach (var player in Settings.dicOnlinePlayers.Values)
        {
            var hero = player.GetComponent<HeroScript>();
            bool mine = hero != null && (hero.isMine || hero.View?.isMine == true);
            if (mine) player.SetParent(me);
            else
            {
                player.SetParent(opp);
                m_SearchBg.SetActive(false);
            }
            player.LocalPosition = System.Numerics.Vector3.Zero;
            player.LocalScale = System.Numerics.Vector3.One;
            Settings.PlayerIndex++;
        }

        int count = Settings.dicOnlinePlayers.Count;
        if (count > 1)
        {
            m_ShowFriendScreen.gameObject.SetActive(false);
            m_InviteFriendButton.SetActive(false);
            m_AddFriendScreen.SetActive(false);
            if (fWaitingTime > 1 && Client.IsMasterClient)
            {
                m_GoButton.SetActive(true);
                m_ShareScreen.SetActive(false);
                fWaitingTime = SecondPlayerCountdown;
                lbl_WaitingForHost.gameObject.SetActive(false);
            }
            else if (fWaitingTime > 1)
            {
                m_GoButton.SetActive(false);
                lbl_WaitingForHost.gameObject.SetActive(true);
                m_ShareScreen.SetActive(false);
                StartGuestCountdown();
            }
        }
        else
        {
            m_GoButton.SetActive(false);
            lbl_WaitingForHost.gameObject.SetActive(false);
            // Alone again after a leave: the search card and the ways to bring a friend come back.
            if (Client.InRoom)
            {
                m_SearchBg.SetActive(true);
                m_ShareScreen.SetActive(true);
                if (Settings.isFriendlyMode) m_InviteFriendButton.SetActive(true);
            }
        }
    }

    // ---- buttons ----

    public void BackButtonTap(GameObject button)
    {
        ScreenUi.TapSound(m_SoundManager);
        _showBackButtonCall.Cancel();
        WithdrawInvitations();
        if (Client.InRoom) Client.LeaveRoom();
        if (Client.IsConnected) Client.Disconnect();
        var settings = Settings.get();
        settings.isDisplayGamePlayType = true;
        Settings.isComeToHomeByGameOver = true;
        StartCoroutine(Constants.LoadScene(0, SceneNames.OnlineLobby));
    }

    public void ShareButtonOnTap(GameObject button)
    {
        string address = App.Config.Get(ShareAddressKey);
        // Without a configured address no link can be built, so the tap does nothing but leave a
        // warning in the log.
        if (address.Length == 0)
        {
            App.Log.Warn($"no share address configured under '{ShareAddressKey}'");
            return;
        }
        Numora.Common.Links.Open(App, ShareMessageUrl(address, PlayerProfile.PlayerName, lbl_GameId.Text ?? "",
            App.Config.Get(ShellConfig.GameStorePage)));
    }

    /// <summary>
    /// The share link: greeting, challenge and game id, then the store page. The name and the id are escaped,
    /// so whatever a player named themselves cannot change what the link does.
    /// </summary>
    public static string ShareMessageUrl(string shareAddress, string playerName, string gameId, string storePage) =>
        string.Concat(
            shareAddress, "Hey%21+I+am", "+", Uri.EscapeDataString(playerName ?? ""), "%0D%0A", "%0D%0A",
            "I+want+to+play+%E2%80%9CNumora%E2%80%9D+challenge+with+you.%0D%0AGame+Id+%3A", "+", Uri.EscapeDataString(gameId ?? ""),
            "%0D%0A", "%0D%0A", Uri.EscapeDataString(storePage ?? ""));

    public void InviteFriendButtonOnTap(GameObject button)
    {
        m_ShowFriendScreen.gameObject.SetActive(true);
        StartCoroutine(m_ShowFriendScreen.UpdateHeaderTextForInvite());
    }

    public void UpdateWaiting()
    {
        // An empty list ends the animation here, before the remainder below would divide by zero.
        if (listWaitig.Count == 0) return;
        // Wraps round: with six texts, index 5 is followed by 0.
        iIndex = (iIndex + 1) % listWaitig.Count;
        lbl_Waiting.Text = listWaitig[iIndex];
        InvokeOnce(ref _updateWaitingCall, UpdateWaiting, 0.5f);
    }

    public void ShowBackButton()
    {
        _showBackButtonCall.Cancel();
        m_BackButton.SetActive(MayLeave);
    }

    /// <summary>The back key while the overlay shows: back (or the time-out's Ok), else Go, else nothing.</summary>
    public void HandleBackKey()
    {
        // An open friend screen lies over the overlay and uses up the key press, so one press does
        // not also leave the room.
        if (FriendScreens.CloseTopmost(App)) return;
        if (ScreenUi.IsShowing(m_BackButton)) BackButtonTap(m_BackButton!);
        else if (ScreenUi.IsShowing(m_OkButton)) BackButtonTap(m_OkButton!);
        else if (ScreenUi.IsShowing(m_GoButton)) GoButtonTap(m_GoButton!);
    }
}
