using Numora.Ads;
using Numora.Bingo;
using Numora.Common;
using System.Collections;
using System.Numerics;
using Numora.Engine.Core;
using Numora.Engine.Layout;
using Numora.Engine.Tweens;
using Numora.Engine.Widgets;
using Numora.Foundation;
using Numora.Online.Chat;
using Numora.Online.Matchmaking;
using Numora.Online.Network;
using Numora.Persistence;
using Numora.Questions;

namespace Numora.Online.Match;

/// <summary>
/// The online match: starts when the overlay hands over the master's sequences, builds the local board and
/// the opponent's mirror from them, ties each player object to its board, and shows the result.
/// </summary>
public sealed class OnLine_CompetitiveManagerScript : Script, ITwoPlayerMatch
{
    public static string WonText => Texts.Get("Match.WonTitle");
    public static string LostText => Texts.Get("Match.Lost");
    public static string WonMessage => Texts.Get("Match.Won");
    public static string WonByLeaveMessage => Texts.Get("Match.WonByLeave");
    public static string WonByLeaveRandomMessage => Texts.Get("Match.WonByLeaveRandom");
    public static string FriendBoardCaption => Texts.Get("OnlineMatch.Hud.Caption");
    public static string OpponentBoardCaption => Texts.Get("Match.OpponentBoard");
    public static string FriendPlaysOnHint => Texts.Get("OnlineMatch.PauseScreen.Hint");
    public static string OpponentPlaysOnHint => Texts.Get("Match.OpponentPlaysOn");
    public static string LostMessage => Texts.Get("Match.LostMessage");
    public static string ConnectionLostTitle => Texts.Get("Match.ConnectionLost.Title");
    public static string ConnectionLostMessage => Texts.Get("Match.ConnectionLost.Message");
    public static string PlayAgainButton => Texts.Get("TicTacToe.ResultReplayButton");
    public static string OkButton => Texts.Get("Alert.Ok");

    public GameObject m_AddFriendButton = null!;
    /// <summary>Name the other player as what they are: a friend in a friendly game, an opponent in a random one.</summary>
    public Label lbl_OppCaption = null!;
    public Label lbl_PauseHint = null!;
    public string? playerId;
    public OnLineContainerScript onLineContainerScript = null!;
    public OnLine_NumoraCompetetivInGameManager U1_Code = null!;
    public OnLine_NumoraCompetetivInGameManager U2_Code = null!;
    public Grid U1_grid = null!;
    public Grid U2_grid = null!;
    public GameObject m_GameOverContainer = null!;
    public GameObject m_OkButton = null!;
    public Label m_lbl_Result = null!;
    public Label m_lbl_Msg = null!;
    public GameObject m_PauseScreen = null!;
    public GameObject m_ResumeButton = null!;
    public GameObject m_ExitButton = null!;
    public GameObject m_PauseButton = null!;
    public bool bIsGameOver;
    public SoundManager m_SoundManager = null!;
    private readonly MatchPause _pause;

    public OnLine_CompetitiveManagerScript() => _pause = new MatchPause(() => m_PauseScreen, () => bIsGameOver, () => m_SoundManager);
    public bool isOppLeaveGame;
    private string? _opponentName;

    private NetworkService Net => NetworkService.Of(App);

    protected override void Start()
    {
        // Every visit of this screen tells its own loss, however many came before.
        Settings.isDisconnet = false;
        Net.Client.Disconnected += OnConnectionLost;
        lbl_OppCaption.Text = Settings.isFriendlyMode ? FriendBoardCaption : OpponentBoardCaption;
        lbl_PauseHint.Text = Settings.isFriendlyMode ? FriendPlaysOnHint : OpponentPlaysOnHint;
        ScreenUi.OnTap(m_PauseButton, PauseButtonOnTap);
        ScreenUi.OnTap(m_ResumeButton, ResumeButtonOnTap);
        ScreenUi.OnTap(m_OkButton, OkButtonOnTap);
        ScreenUi.OnTap(m_ExitButton, OkButtonOnTap);
        ScreenUi.OnTap(m_AddFriendButton, AddFriendButtonOnTap);
        if (Settings.isOnLineMode)
        {
            onLineContainerScript._Callback = ReadyForGame;
            onLineContainerScript.gameObject.SetActive(true);
        }
        else
        {
            onLineContainerScript.gameObject.SetActive(false);
        }
        AdsController.Instance?.RequestAndLoadInterstitialAd();
        m_PauseScreen.SetActive(false);
        AdsController.Instance?.HideBannerAdBottom();
    }

    protected override void OnDestroy() => Net.Client.Disconnected -= OnConnectionLost;

    /// <summary>
    /// A lost connection ends what this screen was doing, waiting or playing: nothing more can reach the other
    /// player, so no result is told. A match already over keeps its result.
    /// </summary>
    private void OnConnectionLost(string cause)
    {
        App.Log.Warn("realtime connection lost: " + cause);
        if (Settings.isDisconnet || bIsGameOver) return;
        Settings.isDisconnet = true;
        bIsGameOver = true;
        var again = new OnlineMatchEntry(Settings.isFriendlyMode);
        App.Alerts.Show(ConnectionLostTitle, ConnectionLostMessage, Texts.Button("TicTacToe.ResultReplayButton"), Texts.Button("Alert.Ok"), answer =>
        {
            var client = Net.Client;
            if (client.InRoom) client.LeaveRoom();
            if (client.State != Numora.Online.RealtimeState.Disconnected) client.Disconnect();
            if (answer == PlayAgainButton) App.Scenes.LoadScene(SceneNames.OnlineMatch, again);
            else App.Scenes.LoadScene(SceneNames.OnlineLobby);
        });
    }

    protected override void Update()
    {
        if (!App.Input.BackPressed) return;
        if (ScreenUi.IsShowing(onLineContainerScript.gameObject)) onLineContainerScript.HandleBackKey();
        else _pause.Back(() => App.Scenes.LoadScene(SceneNames.OnlineLobby));
    }

    /// <summary>The overlay's start: both devices build the same boards from the master's four texts.</summary>
    public void ReadyForGame(string strQusIdSequence, string strGridQusIdSequence, string strQuizType, string strDiffLevel)
    {
        DisconnectChat();
        Util.Log($" ReadyForGame : {strQusIdSequence} | {strGridQusIdSequence} | {strQuizType} | {strDiffLevel}");
        onLineContainerScript.gameObject.SetActive(false);
        AdsController.Instance?.ShowBannerAdTop();
        LoadQuestionForLevel(strQusIdSequence, strGridQusIdSequence, strQuizType, strDiffLevel);
        if (U1_Code is not { currentQuestion: not null, arrBingoTile.Count: 25 })
        {
            // Sequences this game cannot rebuild (another question bank, a damaged message): no match to play.
            App.Log.Error("online match: the received questions do not make a board; leaving the room");
            App.Alerts.Show(OnLineContainerScript.CreateFailedTitle, OnLineContainerScript.CreateFailedMessage, Texts.Button("Alert.Ok"), _ => OkButtonOnTap(gameObject));
            return;
        }
        foreach (var player in Settings.dicOnlinePlayers.Values.ToList())
        {
            if (player.IsDestroyed || player.GetComponent<HeroScript>() is not HeroScript hero) continue;
            hero.m_Container.SetActive(false);
            bool mine = hero.View?.isMine ?? hero.isMine;
            var board = mine ? U1_Code : U2_Code;
            player.SetParent(board.gameObject);
            TextFit.Show(board.m_U2_lbl_PlayerName, hero.strPlayerName ?? "");
            hero._CallbackCorrectTileListRPC = board.CorrentTileList;
            board._NetworkView = hero.View;
            hero.onLine_NumoraCompetetivInGameManager = board;
            if (!mine)
            {
                _opponentName = hero.strPlayerName;
                CheckAndShowAddFriendButton(hero.strPlayerId);
            }
        }
    }

    public void LoadQuestionForLevel(string strQusSequence, string strGridQusSequence, string strQuizType, string strDiffLevel)
    {
        m_GameOverContainer.SetActive(false);
        var generator = QuestionGenerator.getInstance();
        generator.intializeWithTypeAndLevel(strQuizType, strDiffLevel);
        var asking = generator.GetArrQuestionSequenceSet(strQusSequence);
        var tiles = generator.GetArrGridQuestionSequenceSet(strGridQusSequence);
        if (tiles.Count < 25)
            App.Log.Error($"online match: the received sequences give {tiles.Count} tiles and {asking.Count} questions (types {strQuizType}, level {strDiffLevel})");
        U1_Code.SetQuestionArray(asking, tiles);
        U2_Code.SetQuestionArray(asking, tiles);
    }

    public void CheckAndShowAddFriendButton(string? strID)
    {
        playerId = strID;
        bool show = strID != null && !PlayerProfile.FriendsList.Any(f => f == strID);
        m_AddFriendButton.SetActive(show);
    }

    public void AddFriendButtonOnTap(GameObject button)
    {
        ScreenUi.TapSound(m_SoundManager);
        if (playerId != null)
        {
            PlayerProfile.AddFriend(playerId);
            FriendNames.Heard(playerId, _opponentName);
        }
        if (button.GetComponent<TouchArea>() is TouchArea area) area.Interactable = false;
        Tween.Scale(m_AddFriendButton, m_AddFriendButton.LocalScale, Vector3.Zero, 0.5f, curve: TweenMethod.BounceOut);
    }

    public void OpponentLeaveGame()
    {
        isOppLeaveGame = true;
        if (!bIsGameOver) StartCoroutine(showGameOverPopup(1f, U1_Code.gameObject.Name));
    }

    bool ITwoPlayerMatch.IsOver { get => bIsGameOver; set => bIsGameOver = value; }

    void ITwoPlayerMatch.ShowResult(float delay, string boardName) => StartCoroutine(showGameOverPopup(delay, boardName));

    public IEnumerator showGameOverPopup(float delay, string userName)
    {
        bIsGameOver = true;
        if (delay > 0) yield return new WaitForSeconds(delay);

        m_GameOverContainer.SetActive(true);
        m_OkButton.SetActive(false);
        bool won = userName == U1_Code.gameObject.Name;
        m_lbl_Result.Text = won ? WonText : LostText;
        if (won) Celebration.Win(App, m_lbl_Result, cheer: true);
        else Celebration.Loss(m_lbl_Result);
        m_lbl_Msg.Text = won ? (isOppLeaveGame ? (Settings.isFriendlyMode ? WonByLeaveMessage : WonByLeaveRandomMessage) : WonMessage) : LostMessage;
        yield return new WaitForSeconds(1f);

        m_OkButton.SetActive(true);
        isOppLeaveGame = false;
    }

    public void PauseButtonOnTap(GameObject button) => _pause.PauseTapped();

    public void ResumeButtonOnTap(GameObject button) => _pause.ResumeTapped();

    /// <summary>Leaves the match (the popup's Ok and the pause screen's exit): out of the room, back to the lobby.</summary>
    public void OkButtonOnTap(GameObject button)
    {
        ScreenUi.TapSound(m_SoundManager);
        m_OkButton.SetActive(false);
        var client = Net.Client;
        if (client.InRoom) client.LeaveRoom();
        if (client.IsConnected) client.Disconnect();
        if (AdsController.Instance is { } ads)
        {
            ads.HideBannerAdTop();
            if (ads.IsInterstitialAdLoad()) ads.ShowInterstitialAd();
            else ads.RequestAndLoadInterstitialAd();
        }
        StartCoroutine(Constants.LoadScene(0.1f, SceneNames.OnlineLobby));
    }

    /// <summary>No presence popup or invitation may interrupt a match.</summary>
    public void DisconnectChat() => OnlineChatManager.Instance?.Disconnect();

}
