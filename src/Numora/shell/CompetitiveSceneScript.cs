using Numora.Common;
using System.Collections;
using Numora.Engine.Core;
using Numora.Foundation;
using Numora.Persistence;

namespace Numora.Shell;

/// <summary>The game-type panel of the mode selection: board size, mode, and the way into each game.</summary>
public sealed class CompetitiveSceneScript : Script
{

    public GameObject m_LiveModeButton = null!;
    public GameObject m_NewStiker = null!;
    public GameObject m_BackButton = null!;
    public GameObject m_NextButton = null!;
    public GameObject m_3GridButton = null!;
    public GameObject m_4GridButton = null!;
    public GameObject m_5GridButton = null!;
    public GameObject m_TickMark_3Grid = null!;
    public GameObject m_TickMark_4Grid = null!;
    public GameObject m_TickMark_5Grid = null!;
    public GameObject m_BingoModeButton = null!;
    public GameObject m_TTTModeButton = null!;
    public GameObject m_BingoFindButton = null!;
    public GameObject m_BingoNormalModeButton = null!;
    public GameObject m_PracticeModeButton = null!;
    public int bModeBingoSelected = 1;
    /// <summary>The practice game's mode number, after the four of the bingo and tic-tac-toe games.</summary>
    public const int PracticeMode = 5;
    public SoundManager m_SoundManager = null!;

    private bool _started;

    protected override bool WantsUpdate => false;

    protected override void Start()
    {
        var s = Settings.get();
        s.isVistriAdOpenFromInGame = false;
        bModeBingoSelected = s.iGamePlayType;
        ScreenUi.OnTap(m_BackButton, BackButtonOnTap);
        ScreenUi.OnTap(m_NextButton, NextButtonOnTap);
        ScreenUi.OnTap(m_3GridButton, Grid3ButtonOnTap);
        ScreenUi.OnTap(m_4GridButton, Grid4ButtonOnTap);
        ScreenUi.OnTap(m_5GridButton, Grid5ButtonOnTap);
        ScreenUi.OnTap(m_BingoFindButton, BingoFindButtonOnTap);
        ScreenUi.OnTap(m_BingoModeButton, BingoModeButtonOnTap);
        ScreenUi.OnTap(m_BingoNormalModeButton, BingoNormalButtonOnTap);
        ScreenUi.OnTap(m_TTTModeButton, TTTModeButtonOnTap);
        ScreenUi.OnTap(m_PracticeModeButton, PracticeModeButtonOnTap);
        ScreenUi.OnTap(m_LiveModeButton, LiveModeButtonOnTap);
        Util.Log(" <<< OnEnable >>> ");
        _started = true;
        PanelShown();
    }

    // The first showing is handled by Start, once the taps are bound.
    protected override void OnEnable()
    {
        if (_started) PanelShown();
    }

    private void PanelShown()
    {
        m_NewStiker.LocalScale = System.Numerics.Vector3.Zero;
        bool show = Settings.get().iStikerLableCount < 3;
        m_NewStiker.SetActive(show);
        if (show) ScreenUi.PopIn(m_NewStiker, 0.5f);
        Util.Log(" <<< OnEnable >>>  1 ");
        SetBoardSize(3);
        ShowChosenMode();
    }

    /// <summary>Marks the chosen mode's button (its "TickMark" child, when the layout gives it one).</summary>
    private void ShowChosenMode()
    {
        var buttons = new[] { m_BingoFindButton, m_BingoNormalModeButton, m_BingoModeButton, m_TTTModeButton, m_PracticeModeButton };
        for (int i = 0; i < buttons.Length; i++) buttons[i]?.Find("TickMark")?.SetActive(bModeBingoSelected == i + 1);
    }

    private void SetBoardSize(int size)
    {
        m_TickMark_3Grid.SetActive(size == 3);
        m_TickMark_4Grid.SetActive(size == 4);
        m_TickMark_5Grid.SetActive(size == 5);
        var s = Settings.get();
        s.iNumRow = size;
        s.iNumCol = size;
    }

    private void GridButton(int size)
    {
        Settings.get().isFindBingo = false;
        ScreenUi.TapSound(m_SoundManager);
        SetBoardSize(size);
    }

    public void Grid3ButtonOnTap(GameObject button) => GridButton(3);
    public void Grid4ButtonOnTap(GameObject button) => GridButton(4);
    public void Grid5ButtonOnTap(GameObject button) => GridButton(5);

    private void ChooseMode(int mode, bool findBingo, GameObject button, bool startNow)
    {
        var s = Settings.get();
        s.isFindBingo = findBingo;
        ScreenUi.TapSound(m_SoundManager);
        bModeBingoSelected = mode;
        s.iGamePlayType = mode;
        ShowChosenMode();
        if (startNow) NextButtonOnTap(button);
    }

    public void BingoFindButtonOnTap(GameObject button) => ChooseMode(1, true, button, true);
    public void BingoNormalButtonOnTap(GameObject button) => ChooseMode(2, false, button, true);
    public void BingoModeButtonOnTap(GameObject button) => ChooseMode(3, false, button, true);
    public void TTTModeButtonOnTap(GameObject button) => ChooseMode(4, false, button, false);
    public void PracticeModeButtonOnTap(GameObject button) => ChooseMode(PracticeMode, false, button, true);

    public void NextButtonOnTap(GameObject button)
    {
        var s = Settings.get();
        Settings.isOnLineMode = false;
        ScreenUi.TapSound(m_SoundManager);
        switch (bModeBingoSelected)
        {
            case 1:
            case 2:
                s.isVistriAdOpenFromInGame = true;
                s.iNumRow = 5;
                s.iNumCol = 5;
                StartCoroutine(LoadScene(0.3f, SceneNames.NormalGame));
                break;
            case 3:
                StartCoroutine(LoadScene(0.3f, SceneNames.TwoPlayerGame));
                break;
            case 4:
                StartCoroutine(LoadScene(0.3f, SceneNames.TicTacToe));
                break;
            case PracticeMode:
                s.isVistriAdOpenFromInGame = true;
                StartCoroutine(LoadScene(0.3f, SceneNames.PracticeGame));
                break;
        }
    }

    public void LiveModeButtonOnTap(GameObject button)
    {
        ScreenUi.TapSound(m_SoundManager);
        if (!App.Services.IsInternetReachable)
        {
            ScreenUi.ShowNoNetworkAlert(App);
            return;
        }
        Settings.isOnLineMode = true;
        App.Scenes.LoadScene(SceneNames.OnlineLobby);
    }

    public void BackButtonOnTap(GameObject button)
    {
        ScreenUi.TapSound(m_SoundManager);
        gameObject.SetActive(false);
    }

    /// <summary>Coming back from a game opens this screen on the game-type panel.</summary>
    public IEnumerator LoadScene(float delay, string sceneName)
    {
        yield return new WaitForSeconds(delay);
        Settings.get().isDisplayGamePlayType = true;
        App.Scenes.LoadScene(sceneName);
    }
}
