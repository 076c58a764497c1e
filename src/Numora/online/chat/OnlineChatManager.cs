using Numora.Common;
using Numora.Online;
using System.Collections;
using System.Numerics;
using System.Security.Cryptography;
using Numora.Engine.Core;
using Numora.Engine.Tweens;
using Numora.Engine.Widgets;
using Numora.Foundation;
using Numora.Online.Lobby;
using Numora.Online.Network;
using Numora.Persistence;
using Constants = Numora.Foundation.Constants;

namespace Numora.Online.Chat;

/// <summary>
/// The one chat connection of the running game: presence of the player and of the friends, and invitations
/// into friendly rooms as private messages whose text is the room's name. Lives on the persistent
/// "OnlineChatManager_p10" and owns the presence popup and the invitation popup shown over any screen.
/// </summary>
public sealed class OnlineChatManager : Script
{
    /// <summary>Receives a friend's status update: (user, status, gotMessage, message).</summary>
    public delegate void StatusListener(string user, int status, bool gotMessage, object? message);

    public const string BingoChannel = "Bingo";
    public const string Greeting = "says 'hi'.";
    /// <summary>The message that closes the chat connection, sent when the player leaves the online screens.</summary>
    public const string DisconnectMessage = "Disconnect";

    /// <summary>Secured-store key of this install's chat device secret.</summary>
    public const string CHAT_DEVICE_SECRET = "chat_device_secret";

    // Chat status codes the game draws.
    public const int StatusOffline = 0;
    public const int StatusOnline = 2;
    public const int StatusPlaying = 6;

    public GameObject m_PlayerOnlinePopup = null!;
    public Label lbl_Status_PlayerName = null!;
    public Label lbl_Status_PlayerId = null!;
    public Sprite spr_Status_PlayerStatus = null!;
    public GameObject m_OverLay_GameInvitePopup = null!;
    public GameObject m_InvitePlayerPopup = null!;
    public GameObject m_Conform = null!;
    public GameObject m_Cancel = null!;
    public Label lbl_Invite_PlayerName = null!;
    public Label lbl_Invite_RoomId = null!;
    public Label lbl_Invite_TimeLeft = null!;
    public string sChatAppVersion = "1.1";

    private static readonly AppBound<OnlineChatManager> s_instance = new();

    /// <summary>The live chat manager of the running game, or null before it woke or after it went.</summary>
    public static OnlineChatManager? Instance => s_instance.Value is { IsDestroyed: false } live ? live : null;

    /// <summary>Whether the chat is signed in and ready (the lobby's status dot).</summary>
    public static bool IsChatReady => Instance?.chatClient is { State: ChatState.ConnectedToFrontEnd };

    public string[] ChannelsToJoinOnConnect = [BingoChannel];
    public string UserName = "test";
    public ChatClient? chatClient;
    private StatusListener? _CallBack;
    public float fDelay;
    public bool isReadyToShowInviteScreen = true;

    /// <summary>Where the popups rest and where they come in from or go out to.</summary>
    // Above the top edge with room to spare (the popup is 150 high, its anchor 120 below the edge), so no strip of it stays over the screen.
    private static readonly Vector3 PresenceHidden = new(0, 240, 0);
    private int _presenceShowing;
    private static readonly Vector3 InviteFromLeft = new(-900, 0, 0);
    private static readonly Vector3 InviteToRight = new(900, 0, 0);

    protected override void Awake()
    {
        s_instance.Set(this);
        App.DontDestroyOnLoad(gameObject);
        sChatAppVersion = App.Config.Get("Online:ChatAppVersion", sChatAppVersion);
        RegisterMessage(DisconnectMessage, _ => Disconnect());
        m_PlayerOnlinePopup.SetActive(false);
        m_OverLay_GameInvitePopup.SetActive(false);
        m_InvitePlayerPopup.SetActive(false);
    }

    protected override void Start()
    {
        ScreenUi.OnTap(m_Conform, InviteConformdButtonOnTap);
        ScreenUi.OnTap(m_Cancel, InviteCancelButtonOnTap);
    }

    protected override void Update()
    {
        chatClient?.Service();
        ShowTimeLeft();
    }

    protected override void OnDestroy()
    {
        Disconnect();
        if (s_instance.Value == this) s_instance.Clear();
    }

    protected override void OnApplicationQuit() => Disconnect();

    /// <summary>Signs in to the chat under the player id with this install's device secret.</summary>
    public void Connect()
    {
        UserName = PlayerProfile.PlayerUID;
        Util.Log(" << Connect >> ");
        if (string.IsNullOrEmpty(UserName))
        {
            App.Log.Warn("[OnlineChatManager] no player id yet; chat not connected");
            return;
        }
        if (chatClient == null)
        {
            chatClient = new ChatClient(EmbeddedServices.ClientOptionsOf(App));
            chatClient.Connected += OnConnected;
            chatClient.Subscribed += OnSubscribed;
            chatClient.StatusUpdate += (user, status, got, message) => OnStatusUpdate(user, status, got, message);
            chatClient.PrivateMessage += OnPrivateMessage;
            chatClient.ChannelMessage += (channel, sender, _) => Util.Log("OnGetMessages: " + channel + " from " + sender);
            chatClient.StateChanged += state => Util.Log("StateText : " + state);
            chatClient.Disconnected += cause => App.Log.Info("[OnlineChatManager] chat connection lost: " + cause);
            chatClient.ConnectFailed += OnConnectFailed;
        }
        string appId = App.Config.Get("Online:ChatAppId");
        chatClient.Connect(NetworkService.Of(App).ServerUrl, appId, sChatAppVersion, UserName, DeviceSecret());
        Util.Log("Connecting as: " + UserName);
    }

    /// <summary>This install's chat secret: made once, kept only in the secured store, never shown or logged.</summary>
    private static string DeviceSecret()
    {
        var store = LocalStorage.Secured;
        if (store.GetString(CHAT_DEVICE_SECRET) is { Length: >= 32 } kept) return kept;
        string made = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        store.SetString(CHAT_DEVICE_SECRET, made);
        return made;
    }

    /// <summary>What the lobby tells the player once when the online id had to be made anew.</summary>
    public static string IdResetMessage => Texts.Get("Online.IdReset");

    /// <summary>What the lobby tells a grown-up when the chat does not sign in to a server reached in the clear ({0}: its address).</summary>
    public static string InsecureServerMessage => Texts.Get("Online.InsecureServer");

    private static readonly AppBound<string> s_lobbyNotice = new();
    private bool _idResetThisRun;
    private bool _insecureToldThisRun;

    public static bool HasLobbyNotice => s_lobbyNotice.Value != null;

    /// <summary>What the lobby has to tell about the chat (a reset online id, a server it does not sign in to), given once; null when there is nothing.</summary>
    public static string? TakeLobbyNotice()
    {
        string? notice = s_lobbyNotice.Value;
        if (notice != null) s_lobbyNotice.Clear();
        return notice;
    }

    private void OnConnectFailed(ChatConnectFailure failure, string cause)
    {
        string why = failure == ChatConnectFailure.UserIdTaken
            ? "the player id " + UserName + " is registered to another device"
            : failure + " (" + cause + ")";
        App.Log.Warn("[OnlineChatManager] chat connect failed: " + why);
        if (failure == ChatConnectFailure.UserIdTaken && !_idResetThisRun) ResetOnlineId();
        if (failure == ChatConnectFailure.InsecureAddress && !_insecureToldThisRun)
        {
            _insecureToldThisRun = true;
            s_lobbyNotice.Set(Texts.Format("Online.InsecureServer", NetworkService.Of(App).ServerUrl));
        }
    }

    /// <summary>
    /// The services know this id by a secret this computer no longer has (its secured file was lost or
    /// damaged, or another device took the id), so they would refuse it for good. A new id signs in
    /// with this computer's secret, and the lobby says so.
    /// </summary>
    private void ResetOnlineId()
    {
        _idResetThisRun = true;
        string old = PlayerProfile.PlayerUID;
        PlayerProfile.PlayerUID = PlayerIds.Make(PlayerProfile.PlayerName, App.Random.Range(100000, 999999));
        App.Log.Warn($"[OnlineChatManager] online id {old} cannot be used from this computer; it is now {PlayerProfile.PlayerUID}");
        s_lobbyNotice.Set(IdResetMessage + PlayerProfile.PlayerUID);
        Connect();
    }

    public void Disconnect()
    {
        Util.Log(" << Disconnect >> ");
        chatClient?.Disconnect();
        // A match is starting (or the game is going): an invitation still showing could only take the child out of it.
        if (InviterId != null && !IsDestroyed) CloseInvitation();
    }

    private void OnConnected()
    {
        Util.Log(" << OnConnected >> ");
        if (chatClient == null) return;
        App.Log.Info("[OnlineChatManager] chat signed in as " + UserName);
        if (ChannelsToJoinOnConnect.Length > 0) chatClient.Subscribe(ChannelsToJoinOnConnect);
        FollowFriends();
        // The status carries the chosen name, so friends' lists show it rather than the id's letters.
        chatClient.SetOnlineStatus(StatusOnline, FriendNames.Clean(PlayerProfile.PlayerName));
    }

    private void FollowFriends()
    {
        var friends = PlayerProfile.FriendsList;
        if (chatClient == null || friends.Count == 0) return;
        chatClient.AddFriends(friends.ToArray());
        foreach (var id in friends) Util.Log("friend : " + id);
    }

    private void OnSubscribed(string[] channels, bool[] results)
    {
        for (int i = 0; i < channels.Length; i++)
        {
            if (i < results.Length && results[i]) chatClient?.Publish(channels[i], Greeting);
        }
        Util.Log("OnSubscribed: " + string.Join(", ", channels));
    }

    /// <summary>
    /// Makes <paramref name="listener"/> (or nobody) the receiver of friends' status updates and asks the
    /// service to report every listed friend's status again.
    /// </summary>
    public void GetFriendsStatus(StatusListener? listener)
    {
        Util.Log("GetFriendsStatus : " + PlayerProfile.FriendsList.Count);
        _CallBack = listener;
        FollowFriends();
    }

    /// <summary>Asks the services whether an id has ever signed in; false (no answer coming) when the chat is not connected.</summary>
    public bool AskIsKnownUser(string id, Action<bool?> answer) =>
        chatClient is { CanChat: true } client && client.AskIsKnownUser(id, answer);

    /// <summary>Stops following a friend who was deleted, so their status no longer reaches this device.</summary>
    public void UnfollowFriend(string id)
    {
        if (chatClient is { CanChat: true }) chatClient.RemoveFriends(id);
    }

    /// <summary>Sends a private message (an invitation carries the room's name); false when not connected.</summary>
    public bool SendChatMessage(string sTargetId, string inputLine)
    {
        Util.Log("SendChatMessage : " + sTargetId + " : " + inputLine + " from " + UserName);
        if (chatClient == null || !chatClient.CanChat)
        {
            App.Log.Info("[OnlineChatManager] chat not connected; message to " + sTargetId + " not sent");
            return false;
        }
        return chatClient.SendPrivateMessage(sTargetId, inputLine);
    }

    /// <summary>The status listener, unless its screen has gone.</summary>
    private StatusListener? LiveListener
    {
        get
        {
            if (_CallBack?.Target is Component { IsDestroyed: true } or Component { gameObject.IsDestroyed: true }) _CallBack = null;
            return _CallBack;
        }
    }

    /// <summary>
    /// Whether the listener's screen shows a status update itself: a friends list on screen does on its rows, while a
    /// closed one is only hidden and keeps listening, so the popup tells the news.
    /// </summary>
    private static bool ShowsTheNews(StatusListener? listener) =>
        listener != null && listener.Target is not Component { gameObject.ActiveInHierarchy: false };

    public void OnStatusUpdate(string user, int status, bool gotMessage, object? message)
    {
        Util.Log(" << OnStatusUpdate >> gotMessage :" + gotMessage);
        if (gotMessage) FriendNames.Heard(user, message as string);
        Util.Log("status: " + string.Format("{0} is {1}. Msg:{2}", user, status, message));
        var listener = LiveListener;
        listener?.Invoke(user, status, gotMessage, message);
        if (!ShowsTheNews(listener))
        {
            StartCoroutine(ShowOnlinePlayer(user, status));
            fDelay += 3;
        }
        // Only the latest update is kept; a friends screen asks for every status again when it lists.
        PlayerProfile.dicLastFriendsStatus.Clear();
        PlayerProfile.dicLastFriendsStatus[user] = status;
    }

    /// <summary>The colour of a status dot, or null for a status that leaves the dot as it is.</summary>
    public static Color? StatusColor(int status) => status switch
    {
        StatusOffline => Palette.StatusOffline,
        StatusOnline => Palette.StatusOnline,
        StatusPlaying => Palette.StatusPlaying,
        _ => null,
    };

    /// <summary>The symbol a status dot carries on its colour.</summary>
    public static Mark StatusMark(int status) => status switch
    {
        StatusOffline => Mark.Offline,
        StatusPlaying => Mark.Playing,
        _ => Mark.Online,
    };

    /// <summary>Shows a status on a dot: its colour and its symbol; a status without a colour leaves the dot as it is.</summary>
    public static void ShowStatus(Sprite dot, int status)
    {
        if (StatusColor(status) is not Color colour) return;
        dot.Color = colour;
        dot.SpriteName = Marks.Art(StatusMark(status))!;
    }

    public IEnumerator ShowOnlinePlayer(string id) => ShowOnlinePlayer(id, StatusOnline);

    /// <summary>Slides the presence popup in after the queued ones, shows the friend for 2 s, and slides it out.</summary>
    public IEnumerator ShowOnlinePlayer(string id, int status)
    {
        float wait = fDelay;
        if (wait > 0) yield return new WaitForSeconds(wait);
        TextFit.Show(lbl_Status_PlayerName, FriendNames.Of(id ?? ""));
        lbl_Status_PlayerId.Text = id ?? "";
        ShowStatus(spr_Status_PlayerStatus, StatusColor(status) != null ? status : StatusOnline);
        _presenceShowing++;
        m_PlayerOnlinePopup.SetActive(true);
        m_PlayerOnlinePopup.LocalPosition = PresenceHidden;
        ScreenUi.MoveTo(m_PlayerOnlinePopup, Vector3.Zero, 0.5f);
        yield return new WaitForSeconds(2f);
        ScreenUi.MoveTo(m_PlayerOnlinePopup, PresenceHidden, 0.5f);
        fDelay -= 3;
        yield return new WaitForSeconds(0.5f);
        // Gone, not just moved: nothing of it may take a tap meant for the screen's top buttons.
        if (--_presenceShowing == 0) m_PlayerOnlinePopup.SetActive(false);
    }

    private void OnPrivateMessage(string sender, string message, string channel)
    {
        Util.Log("OnPrivateMessage : " + sender + " : " + message + " (" + channel + ")");
        if (string.Equals(sender, UserName, StringComparison.Ordinal)) return;
        if (InvitationMessages.ParseDeclined(message) is { } declined)
        {
            TellDeclined(sender, declined);
            return;
        }
        if (InvitationMessages.ParseWithdrawn(message) is { } withdrawn)
        {
            // Only the card of that room from that inviter goes.
            if (InviterId == sender && InvitedRoomId == withdrawn.RoomId) CloseInvitation();
            return;
        }
        if (InvitationMessages.ParseInvitation(message) is not { } invitation)
        {
            App.Log.Info("[OnlineChatManager] private message from " + sender + " is not an invitation; ignored");
            return;
        }
        if (!isReadyToShowInviteScreen)
        {
            App.Log.Info($"[OnlineChatManager] invitation from {sender} into {invitation.RoomId} dropped: another one is showing");
            return;
        }
        if (invitation.SecondsLeft <= 0) return;
        isReadyToShowInviteScreen = false;
        FriendNames.Heard(sender, invitation.SenderName);
        StartCoroutine(ShowInvitePlayer(sender, invitation));
    }

    public static string InvitedByPrefix => Texts.Get("Invite.InvitedBy");
    public static string RoomIdPrefix => Texts.Get("Invite.RoomId");
    public static string TimeLeftPrefix => Texts.Get("Invite.StartsIn");
    public static string DeclinedTitle => Texts.Get("Invite.Declined.Title");
    /// <summary>What the inviter hears when a friend says No ({0}: the friend's name).</summary>
    public static string DeclinedMessage => Texts.Get("Invite.Declined.Message");

    /// <summary>A room the game makes is named by five decimal digits; nothing else is taken as an invitation.</summary>
    public static bool IsRoomName(string? text) => text is { Length: 5 } && text.All(char.IsAsciiDigit);

    /// <summary>The room of the invitation shown last, which accepting it joins.</summary>
    public string? InvitedRoomId { get; private set; }

    /// <summary>Who sent the invitation showing now; null when none shows.</summary>
    public string? InviterId { get; private set; }

    private float _inviteEndsAt;

    /// <summary>
    /// Sends an invitation into <paramref name="roomId"/>, whose countdown has <paramref name="secondsLeft"/>,
    /// signed with the player's chosen name; false when the chat is not connected.
    /// </summary>
    public bool SendInvitation(string friendId, string roomId, int secondsLeft)
    {
        if (!SendChatMessage(friendId, InvitationMessages.Format(new Invitation(roomId, secondsLeft, PlayerProfile.PlayerName)))) return false;
        _invited.Add((friendId, roomId));
        return true;
    }

    /// <summary>Tells every friend invited into <paramref name="roomId"/> that it has gone, so their cards close.</summary>
    public void WithdrawInvitations(string roomId)
    {
        foreach (var (friend, room) in _invited.Where(i => i.RoomId == roomId).ToList())
        {
            SendChatMessage(friend, InvitationMessages.Format(new InvitationWithdrawn(room)));
            _invited.Remove((friend, room));
        }
    }

    private readonly HashSet<(string FriendId, string RoomId)> _invited = [];

    private void TellDeclined(string sender, InvitationDeclined declined)
    {
        // Invitations go only to friends: anyone else's "No" answers nothing of ours.
        if (!PlayerProfile.FriendsList.Contains(sender))
        {
            App.Log.Info("[OnlineChatManager] a decline from " + sender + ", who is no friend; ignored");
            return;
        }
        FriendNames.Heard(sender, declined.Name);
        App.Alerts.Show(DeclinedTitle, string.Format(Texts.Culture, DeclinedMessage,
            FriendNames.Of(sender, declined.Name)), Texts.Button("Alert.Ok"));
    }

    /// <summary>Shows the invitation until it is answered or its room's countdown runs out; invitations arriving meanwhile are dropped.</summary>
    public IEnumerator ShowInvitePlayer(string sSendername, Invitation invitation)
    {
        Util.Log("<<ShowInvitePlayer >> sSendername : " + sSendername + " sRoomId : " + invitation.RoomId);
        m_OverLay_GameInvitePopup.SetActive(true);
        m_InvitePlayerPopup.SetActive(true);
        m_Conform.SetActive(true);
        m_Cancel.SetActive(true);
        TextFit.Show(lbl_Invite_PlayerName, InvitedByPrefix + FriendNames.Of(sSendername, invitation.SenderName));
        lbl_Invite_RoomId.Text = RoomIdPrefix + invitation.RoomId;
        InvitedRoomId = invitation.RoomId;
        InviterId = sSendername;
        _inviteEndsAt = App.Time.UnscaledTime + invitation.SecondsLeft;
        ShowTimeLeft();
        var popup = m_InvitePlayerPopup;
        popup.LocalScale = Vector3.One;
        popup.LocalPosition = InviteFromLeft;
        ScreenUi.MoveTo(popup, Vector3.Zero, 0.5f);

        yield return new WaitForSeconds(2f);
        if (InviterId == null) yield break;
        var pulse = Tween.Scale(popup, Vector3.One, new Vector3(1.1f, 1.1f, 1f), 0.5f, curve: TweenMethod.EaseInOut, style: TweenStyle.PingPong);
        yield return new WaitForSeconds(3.5f);
        pulse.Destroy();
        popup.LocalScale = Vector3.One;
    }

    /// <summary>The invitation's countdown; at its end the room has closed, and so does the card.</summary>
    private void ShowTimeLeft()
    {
        if (InviterId == null) return;
        int left = (int)MathF.Ceiling(_inviteEndsAt - App.Time.UnscaledTime);
        if (left <= 0)
        {
            CloseInvitation();
            return;
        }
        lbl_Invite_TimeLeft.Text = TimeLeftPrefix + TimerText.Clock(left);
    }

    private void CloseInvitation()
    {
        InviterId = null;
        m_InvitePlayerPopup.SetActive(false);
        m_OverLay_GameInvitePopup.SetActive(false);
        isReadyToShowInviteScreen = true;
    }

    /// <summary>No: the card goes and the inviter hears the friend can't play now.</summary>
    public void InviteCancelButtonOnTap(GameObject button)
    {
        SoundManager.Play(SoundManager.PLAY_LIST.BOTTON_TAP_SOUND);
        if (InviterId is { } inviter && InvitedRoomId is { } room)
            SendChatMessage(inviter, InvitationMessages.Format(new InvitationDeclined(room, PlayerProfile.PlayerName)));
        CloseInvitation();
    }

    /// <summary>Accepts: a friendly game in the invitation's room, entered through the matchmaking screen.</summary>
    public void InviteConformdButtonOnTap(GameObject button)
    {
        SoundManager.Play(SoundManager.PLAY_LIST.BOTTON_TAP_SOUND);
        Settings.isOnLineMode = true;
        m_Conform.SetActive(false);
        m_Cancel.SetActive(false);
        CloseInvitation();
        var settings = Settings.get();
        settings.iNumRow = 5;
        settings.iNumCol = 5;
        var realtime = NetworkService.Of(App).Client;
        if (realtime.InRoom) realtime.LeaveRoom();
        if (realtime.State != RealtimeState.Disconnected) realtime.Disconnect();
        StartCoroutine(App.Scenes.LoadAfter(0, SceneNames.OnlineMatch, new OnlineMatchEntry(Friendly: true, RoomId: InvitedRoomId)));
    }
}
