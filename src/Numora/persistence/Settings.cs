using Numora.Engine.Core;
using Numora.Foundation;
using static Numora.Foundation.Constants;

namespace Numora.Persistence;

/// <summary>
/// The game's persisted options and counters (each property reads or writes its key on every access)
/// and the run-time state the screens share.
/// </summary>
public sealed class Settings
{
    /// <summary>Run-time state of one app; nothing of it is stored.</summary>
    private sealed class RunState
    {
        public bool isForTestingMode;
        public bool isOnLineMode;
        public int PlayerBetAmounts;
        public bool isBossLevelActived = true;
    }

    private static readonly AppBound<RunState> s_run = new();
    private static readonly ChildBound<Settings> s_shared = new();
    private static RunState Run => s_run.Get(() => new RunState());

    public static bool isForTestingMode { get => Run.isForTestingMode; set => Run.isForTestingMode = value; }
    public static bool isOnLineMode { get => Run.isOnLineMode; set => Run.isOnLineMode = value; }
    public static int PlayerBetAmounts { get => Run.PlayerBetAmounts; set => Run.PlayerBetAmounts = value; }

    // What the online match screen was opened with, read through the names the screens have always used.
    public static string? iRoomId => OnlineEntry.RoomId;
    public static bool isFriendlyMode => OnlineEntry.Friendly;
    public static Dictionary<int, GameObject> dicOnlinePlayers => OnlineEntry.Players;
    public static bool isUpdateOnlinePlayerList { get => OnlineEntry.PlayersChanged; set => OnlineEntry.PlayersChanged = value; }
    public static int PlayerIndex { get => OnlineEntry.PlayerIndex; set => OnlineEntry.PlayerIndex = value; }
    public static int MaxOnLinePlayers { get => OnlineEntry.MaxPlayers; set => OnlineEntry.MaxPlayers = value; }
    public static bool isDisconnet { get => OnlineEntry.Disconnected; set => OnlineEntry.Disconnected = value; }
    public static bool isComeToHomeByGameOver { get => OnlineEntry.LeftAfterGameOver; set => OnlineEntry.LeftAfterGameOver = value; }

    /// <summary>
    /// The active screen's <see cref="OnlineMatchEntry"/>: the argument it was opened with, or (opened without
    /// one) a match with anyone, kept for as long as that screen is up.
    /// </summary>
    public static OnlineMatchEntry OnlineEntry
    {
        get
        {
            if (AppBound<object>.CurrentApp?.Scenes.Dependencies is not { } scene) return OnlineMatchEntry.WithAnyone;
            if (scene.Get<OnlineMatchEntry>() is { } entry) return entry;
            var none = OnlineMatchEntry.WithAnyone;
            scene.Cache(none);
            return none;
        }
    }
    public static bool isBossLevelActived { get => Run.isBossLevelActived; set => Run.isBossLevelActived = value; }

    /// <summary>Whether a board's questions are numbers to find: the chosen style, never online.</summary>
    public static bool FindsTheNumber => get().isFindBingo && !isOnLineMode;

    /// <summary>The singleton of the running app, or null before the first <see cref="get"/>.</summary>
    public static Settings? sharedObject => s_shared.Value;

    // Per-run promotion state.
    public bool isShowVeryFisrtAd;
    public int iWrongQusCount;
    public int[] arrTotalQusForLevel = { 10, 15, 15, 15, 15, 15, 10, 10, isBossLevelActived ? 8 : 10 };
    public int iShowVistriCount = 2;
    public bool isVistriAdOpenFromInGame;
    public bool isNextRateUsShow = true;
    public bool isNextNumoraAdShow;

    private Settings() { }

    public static Settings get()
    {
        if (s_shared.Value is Settings existing) return existing;
        var made = new Settings();
        s_shared.Set(made);
        made.retrieveSettings();
        return made;
    }

    public void initSettings() => retrieveSettings();

    private static LocalStorage Plain => LocalStorage.Instance;

    /// <summary>Start-up: keeps stored choices, fills in defaults, and resets the per-start values.</summary>
    public void retrieveSettings()
    {
        isGameSoundActive = Plain.HasKey(IS_GAME_SOUND) ? Plain.GetBool(IS_GAME_SOUND) : true;
        isPlayNewBgSound = Plain.HasKey(IS_CHANGE_BG_SOUND) && Plain.GetBool(IS_CHANGE_BG_SOUND);
        isRatedApp = Plain.HasKey(IS_RATED_APP) && Plain.GetBool(IS_RATED_APP);
        iNumRow = Plain.HasKey(NUM_ROW) ? Plain.GetInt(NUM_ROW) : 5;
        iNumCol = Plain.HasKey(NUM_COL) ? Plain.GetInt(NUM_COL) : 5;
        iGamePlayType = Plain.HasKey(GAME_TYPE) ? Plain.GetInt(GAME_TYPE) : 1;
        iPrevBingoCount = Plain.HasKey(PREV_BINGO_COUNT) ? Plain.GetInt(PREV_BINGO_COUNT) : 1;
        iCurrBingoCount = Plain.HasKey(CURR_BINGO_COUNT) ? Plain.GetInt(CURR_BINGO_COUNT) : 1;
        Plain.SetInt(MAX_DIFFI_LEVEL, MaxDiffiLevelValue);
        worldIndexId = 1;
        worldId = 1;
        difficultyId = 1;
        levelId = 1;
        iStikerLableCount = Plain.HasKey(NEW_STIKER_COUNT) ? Plain.GetInt(NEW_STIKER_COUNT) : 0;
    }

    public bool isGameSoundActive { get => Plain.GetBool(IS_GAME_SOUND); set => Plain.SetBool(IS_GAME_SOUND, value); }
    public bool isFullscreen { get => Plain.GetBool(IS_FULLSCREEN); set => Plain.SetBool(IS_FULLSCREEN, value); }
    public bool isPlayNewBgSound { get => Plain.GetBool(IS_CHANGE_BG_SOUND); set => Plain.SetBool(IS_CHANGE_BG_SOUND, value); }
    public bool isRatedApp { get => Plain.GetBool(IS_RATED_APP); set => Plain.SetBool(IS_RATED_APP, value); }
    public int iNumRow { get => Plain.GetInt(NUM_ROW); set => Plain.SetInt(NUM_ROW, value); }
    public int iNumCol { get => Plain.GetInt(NUM_COL); set => Plain.SetInt(NUM_COL, value); }
    public int iGamePlayType { get => Plain.GetInt(GAME_TYPE); set => Plain.SetInt(GAME_TYPE, value); }
    public int iPrevBingoCount { get => Plain.GetInt(PREV_BINGO_COUNT); set => Plain.SetInt(PREV_BINGO_COUNT, value); }
    public int iCurrBingoCount { get => Plain.GetInt(CURR_BINGO_COUNT); set => Plain.SetInt(CURR_BINGO_COUNT, value); }
    public int iMaxDiffiLevel => Plain.GetInt(MAX_DIFFI_LEVEL);
    public int worldIndexId { get => Plain.GetInt(CURRENT_WORLD_INDEDX_ID); set => Plain.SetInt(CURRENT_WORLD_INDEDX_ID, value); }
    public int worldId { get => Plain.GetInt(CURRENT_WORLD_ID); set => Plain.SetInt(CURRENT_WORLD_ID, value); }
    public int difficultyId { get => Plain.GetInt(CURRENT_GAME_DIFFICULTY); set => Plain.SetInt(CURRENT_GAME_DIFFICULTY, value); }
    public int levelId { get => Plain.GetInt(CURRENT_LEVEL_ID); set => Plain.SetInt(CURRENT_LEVEL_ID, value); }
    public int iStikerLableCount { get => Plain.GetInt(NEW_STIKER_COUNT); set => Plain.SetInt(NEW_STIKER_COUNT, value); }
    /// <summary>
    /// The grown-ups' privacy notice was shown: once per computer, not per child, so it is kept in the data
    /// folder's own store (the first child's) whoever plays.
    /// </summary>
    public bool isShowPrivacy
    {
        get => Computer is { } store && store.GetInt(IS_SHOW_PRIVACY) == 1;
        set => Computer?.SetInt(IS_SHOW_PRIVACY, value ? 1 : 0);
    }

    private static Engine.Storage.Preferences? Computer => AppBound<object>.CurrentApp?.Preferences;
    public bool isFindBingo { get => Plain.GetBool(IS_FIND_BINGO); set => Plain.SetBool(IS_FIND_BINGO, value); }
    public int iBestScore { get => Plain.GetInt(BEST_SCORE); set => Plain.SetInt(BEST_SCORE, value); }
    public bool isDisplayGamePlayType { get => Plain.GetBool(IS_DISPLAY_GAME_TYPE_SCREEN); set => Plain.SetBool(IS_DISPLAY_GAME_TYPE_SCREEN, value); }

    public bool bIsAdEnable
    {
        get
        {
            if (!Plain.HasKey(IS_AD_ENABLE)) Plain.SetBool(IS_AD_ENABLE, true);
            return Plain.GetBool(IS_AD_ENABLE);
        }
        set => Plain.SetBool(IS_AD_ENABLE, value);
    }

    /// <summary>The background music, apart from the effects; on until a parent turns it off.</summary>
    public bool isMusicOn { get => !Plain.HasKey(IS_MUSIC_ON) || Plain.GetBool(IS_MUSIC_ON); set => Plain.SetBool(IS_MUSIC_ON, value); }

    /// <summary>Minutes of play before the break screen; 0 (the default) for never.</summary>
    public int iBreakAfterMinutes { get => Math.Max(0, Plain.GetIntOrDefault(BREAK_AFTER_MINUTES)); set => Plain.SetInt(BREAK_AFTER_MINUTES, value); }

    /// <summary>Adverts and promotions: on unless configured off or a parent switched them off.</summary>
    public static bool AdsAllowed(EngineApp app) =>
        app.Config.GetBool(ShellConfig.AdsEnabled, true) && get().bIsAdEnable;

    public int iStartTimer { get => Plain.GetInt(START_TIMER); set => Plain.SetInt(START_TIMER, value); }
    public bool isLTRDirection { get => Plain.GetBool(IS_LTR_DIRECTION); set => Plain.SetBool(IS_LTR_DIRECTION, value); }

    public bool isAutoShowDigitInputHelpTutorial
    {
        get => Plain.GetBool(IS_AUTO_SHOW_DIGIT_INPUT_HELP_TUTORIAL);
        set => Plain.SetBool(IS_AUTO_SHOW_DIGIT_INPUT_HELP_TUTORIAL, value);
    }

    public int iBingoCount { get => Plain.GetInt(BINGO_COUNT); set => Plain.SetInt(BINGO_COUNT, value); }

    /// <summary>One more bingo, in one store operation, stopping at the largest count.</summary>
    public void CountBingo() => Plain.Increment(BINGO_COUNT);

    /// <summary>One more sticker shown, in one store operation, stopping at the largest count.</summary>
    public void CountSticker() => Plain.Increment(NEW_STIKER_COUNT);
    public int iReviveCounts { get => LocalStorage.Secured.GetInt(GAME_REVIVE_COUNTS); set => LocalStorage.Secured.SetInt(GAME_REVIVE_COUNTS, value); }

    public static string GetWorldNameById(int worldId) => worldId switch
    {
        1 => "ADDITION",
        2 => "SUBTRACTION",
        3 => "MULTIPLICATION",
        4 => "DIVISION",
        5 => "COMPARISON",
        6 => "COUNTYARD",
        7 => "NUMBERCHASE",
        _ => "",
    };
}
