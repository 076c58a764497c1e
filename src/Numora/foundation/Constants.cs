namespace Numora.Foundation;

/// <summary>Game-wide keys and enumerations. Partial: the scene and installed-app entries are in Constants.Platform.cs.</summary>
public static partial class Constants
{
    public const int MaxDiffiLevelValue = 7;

    public enum OperationType
    {
        kNull = -1,
        kAddition = 1,
        kSubstraction = 2,
        kMultiplication = 3,
        kDivision = 4,
        kAllOperations = 5,
    }

    public enum DifficultyLevel
    {
        kLevelEasy = 1,
        kLevelMedium = 2,
        kLevelHard = 3,
        kLevelVeryHard = 4,
    }

    public enum AnswerStatus
    {
        kWrong = 0,
        kCorrect = 1,
    }

    public enum GameModeType
    {
        Normal = 0,
        Compitetive = 1,
    }

    // Settings keys of the plain store.
    public const string IS_GAME_SOUND = "IS_GAME_SOUND";
    public const string IS_FULLSCREEN = "IS_FULLSCREEN";
    public const string IS_CHANGE_BG_SOUND = "IS_CHANGE_BG_SOUND";
    public const string IS_RATED_APP = "IS_RATED_APP";
    public const string NUM_ROW = "NUM_ROW";
    public const string NUM_COL = "NUM_COL";
    public const string GAME_TYPE = "GAME_TYPE";
    public const string PREV_BINGO_COUNT = "PREV_BINGO_COUNT";
    public const string CURR_BINGO_COUNT = "CURR_BINGO_COUNT";
    public const string MAX_DIFFI_LEVEL = "MAX_DIFFI_LEVEL";
    public const string CURRENT_WORLD_INDEDX_ID = "CURRENT_WORLD_INDEDX_ID";
    public const string CURRENT_WORLD_ID = "CURRENT_WORLD_ID";
    public const string CURRENT_GAME_DIFFICULTY = "CURRENT_GAME_DIFFICULTY";
    public const string CURRENT_LEVEL_ID = "CURRENT_LEVEL_ID";
    public const string NEW_STIKER_COUNT = "NEW_STIKER_COUNT";
    public const string IS_SHOW_PRIVACY = "IS_SHOW_PRIVACY";
    public const string IS_FIND_BINGO = "IS_FIND_BINGO";
    public const string BEST_SCORE = "BEST_SCORE";
    public const string IS_DISPLAY_GAME_TYPE_SCREEN = "IS_DISPLAY_GAME_TYPE_SCREEN";
    public const string IS_AD_ENABLE = "IS_AD_ENABLE";
    public const string IS_MUSIC_ON = "IS_MUSIC_ON";
    public const string BREAK_AFTER_MINUTES = "BREAK_AFTER_MINUTES";
    public const string START_TIMER = "START_TIMER";
    public const string IS_LTR_DIRECTION = "IS_LTR_DIRECTION";
    public const string IS_AUTO_SHOW_DIGIT_INPUT_HELP_TUTORIAL = "IS_AUTO_SHOW_DIGIT_INPUT_HELP_TUTORIAL";
    public const string BINGO_COUNT = "BINGO_COUNT";
    public const string OPERATOR_ADD_SELECTED = "OPERATOR_ADD_SELECTED";
    public const string OPERATOR_SUB_SELECTED = "OPERATOR_SUB_SELECTED";
    public const string OPERATOR_MUL_SELECTED = "OPERATOR_MUL_SELECTED";
    public const string OPERATOR_DIV_SELECTED = "OPERATOR_DIV_SELECTED";
    public const string GAME_DIFFICULTI_LEVEL = "GAME_DIFFICULTI_LEVEL";

    // Settings key of the secured store.
    public const string GAME_REVIVE_COUNTS = "GAME_REVIVE_COUNTS";

    // Declared for completeness; nothing stores these.
    public const string AD_TAG_KEY = "IsAdEnable";
    public const string CURRENT_SOUND_VALUE = "CURRENT_SOUND_VALUE";
    public const string PLAYER_DI = "PLAYER_DI";
    public const string QUS_GENERETED_BOSS = "QUS_GENERETED_BOSS";
    public const string IS_SHOW_OVERLAY_1 = "IS_SHOW_OVERLAY_1";
    public const string IS_SHOW_OVERLAY_2 = "IS_SHOW_OVERLAY_2";
    public const string IS_SHOW_OVERLAY_3 = "IS_SHOW_OVERLAY_3";
    public const string ACHIEVEMENT_ADD_PROGRESS = "ACHIEVEMENT_ADD_PROGRESS";
    public const string ACHIEVEMENT_SUB_PROGRESS = "ACHIEVEMENT_SUB_PROGRESS";
    public const string ACHIEVEMENT_MUL_PROGRESS = "ACHIEVEMENT_MUL_PROGRESS";
    public const string ACHIEVEMENT_DIV_PROGRESS = "ACHIEVEMENT_DIV_PROGRESS";
    public const string ACHIEVEMENT_WORLD_PROGRESS = "ACHIEVEMENT_WORLD_PROGRESS";
    public const string ACHIEVEMENT_COUNTYARD_PROGRESS = "ACHIEVEMENT_COUNTYARD_PROGRESS";
    public const string ACHIEVEMENT_COMPARE_PROGRESS = "ACHIEVEMENT_COMPARE_PROGRESS";
    public const string ACHIEVEMENT_NUMBERCHASE_PROGRESS = "ACHIEVEMENT_NUMBERCHASE_PROGRESS";
    public const string REPORT_SELECTED_WORLD_ID = "REPORT_SELECTED_WORLD_ID";
    public const string REPORT_SELECTED_PETTERN_ID = "REPORT_SELECTED_PETTERN_ID";
    public const string REPORT_SELECTED_PETTERN_DESCRIPTION = "REPORT_SELECTED_PETTERN_DESCRIPTION";
    public const string STANDARD_GRADE_ID = "STANDARD_GRADE_ID";
    public const string STANDARD_STANDARD_ID = "STANDARD_STANDARD_ID";
    public const string STANDARD_SUB_STANDARD_ID = "STANDARD_SUB_STANDARD_ID";
    public const string STANDARD_STANDARD_DESCRIPTION = "STANDARD_STANDARD_DESCRIPTION";
    public const string STANDARD_SUB_STANDARD_DESCRIPTION = "STANDARD_SUB_STANDARD_DESCRIPTION";
    public const string PLAY_GAME_FROM_REPORT = "PLAY_GAME_FROM_REPORT";
    public const string PLAY_GAME_FROM_REPORT_SCENE_NAME = "PLAY_GAME_FROM_REPORT_SCENE_NAME";
    public const string IS_SHOW_MORE_IN_OP_PATTERN_REPORT = "IS_SHOW_MORE_IN_OP_PATTERN_REPORT";
    public const string IS_SHOW_MORE_IN_STD_STANDARD_REPORT = "IS_SHOW_MORE_IN_STD_STANDARD_REPORT";
    public const string IS_SHOW_MORE_IN_STD_SUB_STANDARD_REPORT = "IS_SHOW_MORE_IN_STD_SUB_STANDARD_REPORT";
    public const string IS_SHOW_MORE_IN_QUESTION_DETAILS_REPORT = "IS_SHOW_MORE_IN_QUESTION_DETAILS_REPORT";
    public const string IS_COMPARE_OPARATOR = "IS_COMPARE_OPARATOR";
    public const string IS_BASIC_OPARATOR = "IS_BASIC_OPARATOR";
}
