using Numora.Ads;
using Numora.Common;
using Numora.Online;
using System.Globalization;
using Numora.Engine.Core;
using Numora.Engine.Text;
using Numora.Engine.Widgets;
using Numora.Foundation;
using Numora.Online.Chat;
using Numora.Online.Friends;
using Numora.Online.Network;
using Numora.Persistence;
using Constants = Numora.Foundation.Constants;

namespace Numora.Online.Lobby;

/// <summary>
/// The online lobby: greets the player (asking for a name on the first visit), keeps the chat connected,
/// picks the operations and level this device proposes as master, and starts a friendly game, a random
/// game or a friend's game by its five-digit id.
/// </summary>
public sealed class LiveModeSelectedScript : Script
{
    private DelayedCall _chatConnectCall;
    /// <summary>Configuration key of the messaging app's web share address (ends in "text=").</summary>
    public const string ShareAddressKey = "Links:MessagingShare";

    /// <summary>The lobby's hello with the player's name, said the way the language says it.</summary>
    public static string Greeting(string name) => Texts.Format("Online.GreetingName", name);

    /// <summary>The player's id as the lobby shows it, worded as on a friend's row.</summary>
    public static string IdLine(string id) => Texts.Format("Friends.Id", id);
    public static string EnterNameMessage => Texts.Get("Online.EnterName");
    public static string ShortNameMessage => Texts.Get("Online.ShortName");
    public static string NoLetterNameMessage => Texts.Get("Online.NoLetterName");
    public static string SameNameMessage => Texts.Get("Online.SameName");
    public static string CantShowNameMessage => Texts.Get("Online.CantShowName");
    public static string EnterGameIdMessage => Texts.Get("Online.EnterGameId");
    public static string GameIdLengthMessage => Texts.Get("Online.GameIdLength");
    public static string NoOperatorMessage => OperatorLevelChoice.NoOperatorMessage;
    public const string EmptyGameId = "00000";
    public const string GameIdPlaceholder = "11111";
    /// <summary>Long enough for any first name, short enough to fit the greeting.</summary>
    public const int MaxNameLength = 14;

    public static Color ChatOnColor => Palette.StatusOnline;
    public static Color ChatOffColor => Palette.StatusOffline;

    public Sprite m_MyChatStatus = null!;
    public Slider m_DefficaltySlider = null!;
    public Label m_lbl_DefficaltyValues = null!;
    public Label m_lbl_ValuesText = null!;
    public GameObject[] arrTickMark = [];
    public GameObject[] arrOperatorButton = [];
    public bool isLoadingDone;
    public GameObject m_EnterGameNumberScreen = null!;
    public TextInput InputGameId = null!;
    public GameObject m_JoinGameButton = null!;
    public GameObject m_CancelGameButton = null!;
    public TextInput InputName = null!;
    public Label lbl_InputName = null!;
    public GameObject m_EditNameButton = null!;
    public Label lbl_PlayerName = null!;
    public Label lbl_PlayerID = null!;
    public GameObject m_ShareIDButton = null!;
    public GameObject m_EnterNameScreen = null!;
    public GameObject m_OkButton = null!;
    public TextInput m_PlayerInput = null!;
    public string strRandomNickname = "";
    public GameObject m_BackButton = null!;
    public GameObject m_NewGameButton = null!;
    public GameObject m_JoinFriendGameButton = null!;
    public GameObject m_PlayNowButton = null!;
    public SoundManager m_SoundManager = null!;
    public int iSliderValue = 1;
    /// <summary>Shown on the edit button while the name is being changed: a tap then saves it.</summary>
    public GameObject m_EditIcon = null!;
    public GameObject m_SaveIcon = null!;
    /// <summary>The player's avatar picture, on the card and on the name screen.</summary>
    public Sprite spr_Avatar = null!;
    public Sprite spr_NameScreenAvatar = null!;

    private bool _leaving;
    private bool _editing;

    /// <summary>"Bingo" and a number from 0 to 997: the name offered on the first visit.</summary>
    public string RandomNickname => string.Format(CultureInfo.InvariantCulture, "{0}{1}", "Bingo", App.Random.Range(0, 998));

    protected override void Start()
    {
        AdsController.Instance?.HideBannerAdBottom();
        AdsController.Instance?.HideBannerAdTop();
        ResetOnlineState();

        ScreenUi.OnTap(m_BackButton, BackButtonTap);
        ScreenUi.OnTap(m_NewGameButton, NewGameButtonTap);
        ScreenUi.OnTap(m_PlayNowButton, PlayNowButtonTap);
        ScreenUi.OnTap(m_JoinFriendGameButton, JoinFriendGameButtonTap);
        ScreenUi.OnTap(m_JoinGameButton, JoinGameButtonTap);
        ScreenUi.OnTap(m_CancelGameButton, CancelGameButtonTap);
        ScreenUi.OnTap(m_OkButton, OkButtonTap);
        ScreenUi.OnTap(m_EditNameButton, EditNameButtonOnTap);
        ScreenUi.OnTap(m_ShareIDButton, ShareIDButtonOnTap);
        // A tap on the animal picks the next one: each player their own, sent with their name to the other card.
        ScreenUi.OnTap(spr_Avatar.gameObject, NextAvatarTap);
        ScreenUi.OnTap(spr_NameScreenAvatar.gameObject, NextAvatarTap);

        m_EnterGameNumberScreen.SetActive(false);
        InputFill.Limit(m_PlayerInput, MaxNameLength);
        InputFill.Limit(InputName, MaxNameLength);
        TextFit.KeepInside(m_PlayerInput);
        TextFit.KeepInside(InputName);
        InputFill.Limit(InputGameId, EmptyGameId.Length);

        if (PlayerProfile.isProfileInit)
        {
            m_EnterNameScreen.SetActive(false);
            ShowIdentity();
            InvokeOnce(ref _chatConnectCall, ChatConnect, 0.5f);
        }
        else
        {
            m_EnterNameScreen.SetActive(true);
            ShowAvatar(spr_NameScreenAvatar);
            strRandomNickname = RandomNickname;
            InputFill.Fill(m_PlayerInput, strRandomNickname);
            m_PlayerInput.Focus();
        }
        InputName.Submitted += _ => OnSubmit();
        // The keyboard's Enter does what the panel's button does.
        m_PlayerInput.Submitted += _ => OkButtonTap(m_OkButton);
        InputGameId.Submitted += _ => JoinGameButtonTap(m_JoinGameButton);
        ToggleChangeButton(true);
        InvokeRepeating(UpdateMyChatStatus, 0f, 1f);

        OperatorLevelChoice.ShowStoredTicks(arrTickMark);
        OperatorLevelChoice.SetUpSlider(m_DefficaltySlider, m_lbl_ValuesText);
        foreach (var button in arrOperatorButton) ScreenUi.OnTap(button, OperatorButtonOnTap);
    }

    /// <summary>Every visit starts clean: no room, and the match it opens gets a new entry of its own.</summary>
    private void ResetOnlineState()
    {
        Settings.isOnLineMode = true;
        var client = NetworkService.Of(App).Client;
        if (client.InRoom) client.LeaveRoom();
        if (client.IsConnected) client.Disconnect();
    }

    private void ShowIdentity()
    {
        ShowAvatar(spr_Avatar);
        TextFit.Show(lbl_PlayerName, Greeting(PlayerProfile.PlayerName));
        TextFit.Show(lbl_PlayerID, IdLine(PlayerProfile.PlayerUID));
    }

    public void NextAvatarTap(GameObject button)
    {
        ScreenUi.TapSound(m_SoundManager);
        PlayerProfile.AvatarIndex = PlayerProfile.AvatarIndex % PlayerProfile.AvatarCount + 1;
        ShowAvatar(spr_Avatar);
        ShowAvatar(spr_NameScreenAvatar);
    }

    private static void ShowAvatar(Sprite? avatar)
    {
        if (avatar != null) avatar.SpriteName = PlayerProfile.AvatarName;
    }

    protected override void Update()
    {
        updateDefficaltyValues();
        if (!App.Input.BackPressed) return;
        if (FriendScreens.CloseTopmost(App)) return;
        if (ScreenUi.IsShowing(m_EnterNameScreen)) OkButtonTap(m_OkButton);
        else if (ScreenUi.IsShowing(m_EnterGameNumberScreen)) m_EnterGameNumberScreen!.SetActive(false);
        else if (_editing) ToggleChangeButton(true);
        else BackButtonTap(m_BackButton);
    }

    // ---- chat ----

    public void ChatConnect()
    {
        Util.Log("[ LiveModeSelectedScript ] : ChatConnect ");
        var chat = OnlineChatManager.Instance;
        if (!PlayerProfile.isProfileInit || chat == null) return;
        if (chat.chatClient == null || chat.chatClient.State != ChatState.ConnectedToFrontEnd)
        {
            chat.Connect();
            Util.Log("[ LiveModeSelectedScript ] : ChatConnect : Connect ");
        }
    }

    public void UpdateMyChatStatus()
    {
        OnlineChatManager.ShowStatus(m_MyChatStatus, OnlineChatManager.IsChatReady ? OnlineChatManager.StatusOnline : OnlineChatManager.StatusOffline);
        if (OnlineChatManager.HasLobbyNotice && !App.Alerts.IsOpen && OnlineChatManager.TakeLobbyNotice() is string notice)
        {
            ShowIdentity();
            App.Alerts.Show(Texts.Get("Alert.Title"), notice, Texts.Button("Alert.Ok"));
        }
    }

    // ---- names ----

    public void OkButtonTap(GameObject button)
    {
        // The id is made once: nothing here runs again after the name screen has gone.
        if (!ScreenUi.IsShowing(m_EnterNameScreen)) return;
        ScreenUi.TapSound(m_SoundManager);
        string name = (m_PlayerInput.Value ?? "").Trim();
        if (NameProblem(name) is string problem)
        {
            App.Alerts.Show(Texts.Get("Alert.Title"), problem, Texts.Button("Alert.Ok"));
            return;
        }
        // Kept as typed, as a rename keeps it: the id alone is lower case.
        PlayerProfile.PlayerName = name;
        PlayerProfile.isProfileInit = true;
        PlayerProfile.PlayerUID = PlayerIds.Make(name, App.Random.Range(100000, 999999));
        m_PlayerInput.Unfocus();
        m_EnterNameScreen.SetActive(false);
        ShowIdentity();
        InvokeOnce(ref _chatConnectCall, ChatConnect, 0.5f);
    }

    /// <summary>Why a name cannot be used, or null when it can.</summary>
    private static string? NameProblem(string name) =>
        name.Length == 0 ? EnterNameMessage
        : !TextElements.HasLetterOrDigit(name) ? NoLetterNameMessage
        : TextElements.Count(name) <= 2 ? ShortNameMessage
        // Refused before it is kept: every screen and every opponent would see '?' instead.
        : DrawnCharacters.FirstMissing(name, TextMeasure.Metrics as IGlyphCoverage) != null ? CantShowNameMessage
        : null;

    public void EditNameButtonOnTap(GameObject button)
    {
        if (_editing)
        {
            OnSubmit();
            return;
        }
        ScreenUi.TapSound(m_SoundManager);
        ToggleChangeButton(false);
        string current = PlayerProfile.PlayerName;
        lbl_InputName.Text = current;
        InputFill.Fill(InputName, current);
    }

    public void OnSubmit()
    {
        if (!_editing) return;
        string name = (InputName.Value ?? "").Trim();
        string? problem = NameProblem(name) ?? (name == PlayerProfile.PlayerName ? SameNameMessage : null);
        if (problem != null) App.Alerts.Show("", problem, Texts.Button("Button.OK"));
        else UpdateName(name);
        ToggleChangeButton(true);
    }

    /// <summary>true: the greeting shows; false: the name input shows, focused.</summary>
    public void ToggleChangeButton(bool isChange)
    {
        _editing = !isChange;
        lbl_PlayerName.gameObject.SetActive(isChange);
        InputName.gameObject.SetActive(!isChange);
        m_EditIcon.SetActive(isChange);
        m_SaveIcon.SetActive(!isChange);
        if (isChange) InputName.Unfocus();
        else InputName.Focus();
    }

    public void UpdateName(string name)
    {
        PlayerProfile.PlayerName = name;
        TextFit.Show(lbl_PlayerName, Greeting(name));
    }

    // ---- games ----

    public void NewGameButtonTap(GameObject button) => StartGame(friendly: true);

    public void PlayNowButtonTap(GameObject button) => StartGame(friendly: false);

    private void StartGame(bool friendly)
    {
        if (_leaving) return;
        if (!App.Services.IsInternetReachable)
        {
            ScreenUi.ShowNoNetworkAlert(App);
            return;
        }
        if (!OperatorLevelChoice.AnyChosen())
        {
            App.Alerts.Show(OperatorLevelChoice.NoOperatorTitle, NoOperatorMessage, Texts.Button("Alert.Ok"));
            return;
        }
        ScreenUi.TapSound(m_SoundManager);
        LeaveForMatch();
        StartCoroutine(App.Scenes.LoadAfter(0, SceneNames.OnlineMatch, new OnlineMatchEntry(friendly)));
    }

    private void LeaveForMatch()
    {
        _leaving = true;
        var settings = Settings.get();
        settings.iNumRow = 5;
        settings.iNumCol = 5;
    }

    public void JoinFriendGameButtonTap(GameObject button)
    {
        if (!App.Services.IsInternetReachable)
        {
            ScreenUi.ShowNoNetworkAlert(App);
            return;
        }
        m_EnterGameNumberScreen.SetActive(true);
        m_JoinGameButton.SetActive(true);
        m_CancelGameButton.SetActive(true);
        ScreenUi.TapSound(m_SoundManager);
        InputGameId.Placeholder = GameIdPlaceholder;
        InputFill.Fill(InputGameId, EmptyGameId);
        InputGameId.Focus();
    }

    public void JoinGameButtonTap(GameObject button)
    {
        if (_leaving) return;
        string id = (InputGameId.Value ?? "").Trim();
        if (id.Length == 0 || id == EmptyGameId)
        {
            App.Alerts.Show("", EnterGameIdMessage, Texts.Button("Button.OK"));
            return;
        }
        // Room names are five digits; anything else could never name a room.
        if (!OnlineChatManager.IsRoomName(id))
        {
            App.Alerts.Show("", GameIdLengthMessage, Texts.Button("Button.OK"));
            return;
        }
        Util.Log("[ LiveModeSelectedScript ] : JoinGame : " + id);
        LeaveForMatch();
        InputGameId.Unfocus();
        m_JoinGameButton.SetActive(false);
        m_CancelGameButton.SetActive(false);
        App.Scenes.LoadScene(SceneNames.OnlineMatch, new OnlineMatchEntry(Friendly: true, RoomId: id));
    }

    public void CancelGameButtonTap(GameObject button)
    {
        InputGameId.Unfocus();
        m_EnterGameNumberScreen.SetActive(false);
    }

    public void BackButtonTap(GameObject button)
    {
        if (_leaving) return;
        _leaving = true;
        Settings.get().isDisplayGamePlayType = true;
        ScreenUi.TapSound(m_SoundManager);
        StartCoroutine(Constants.LoadScene(0, SceneNames.ModeSelection));
    }

    // ---- operations and level ----

    public void OperatorButtonOnTap(GameObject button)
    {
        ScreenUi.TapSound(m_SoundManager);
        OperatorLevelChoice.Toggle(button.Name, arrTickMark);
    }

    public void updateDefficaltyValues() =>
        OperatorLevelChoice.ReadLevel(m_DefficaltySlider, m_lbl_DefficaltyValues, m_SoundManager, ref iSliderValue, ref isLoadingDone);

    // ---- sharing ----

    public void ShareIDButtonOnTap(GameObject button)
    {
        ScreenUi.TapSound(m_SoundManager);
        string address = App.Config.Get(ShareAddressKey);
        if (address.Length == 0)
        {
            App.Log.Warn($"no share address configured under '{ShareAddressKey}'");
            return;
        }
        string url = ShareIdUrl(address, PlayerProfile.PlayerName, PlayerProfile.PlayerUID, App.Config.Get(ShellConfig.GameStorePage));
        Util.LogError(" strFulRUL : " + url);
        Links.Open(App, url);
    }

    /// <summary>
    /// The share link: greeting, the player id to add, then the store page. Name and id are escaped, so
    /// whatever a player typed as a name stays text in the message and cannot change what the link does.
    /// </summary>
    public static string ShareIdUrl(string shareAddress, string playerName, string playerId, string storePage) =>
        string.Concat(
            shareAddress, "Hey%21+I+am", "+", Uri.EscapeDataString(playerName), "%0D%0A", "%0D%0A",
            "My+player+ID+is", "+", "%22", Uri.EscapeDataString(playerId), "%22", "%2C+add+this+ID+in+your+friends+list",
            "%0D%0A", "%0D%0A", Uri.EscapeDataString(storePage));
}
