using Numora.Common;
using Numora.Engine.Core;
using Numora.Foundation;
using Numora.Persistence;

namespace Numora.Parents;

/// <summary>
/// Counts the time spent in the games and, once it reaches the minutes a parent set, shows a friendly
/// "time for a break" screen over the game; its button leads home and the count starts again. Off (0 minutes) by default.
/// </summary>
public sealed class BreakReminder : Script
{
    public static readonly string[] GameScenes =
        { SceneNames.NormalGame, SceneNames.TwoPlayerGame, SceneNames.TicTacToe, SceneNames.OnlineMatch };

    public GameObject m_Screen = null!;
    public GameObject m_OkButton = null!;
    public float playedSeconds;

    protected override void Awake()
    {
        App.DontDestroyOnLoad(gameObject);
        m_Screen.SetActive(false);
    }

    protected override void Start() => ScreenUi.OnTap(m_OkButton, _ => TakeBreak());

    public static bool IsDue(float playedSeconds, int minutes) => minutes > 0 && playedSeconds >= minutes * 60f;

    // The setting is read as each screen opens, not every frame: it is changed only in the parents' corner,
    // outside the games, and reading it is a query of the store.
    private string? _scene;
    private bool _inGame;
    private int _minutes;

    protected override void Update()
    {
        if (m_Screen is { ActiveSelf: true }) return;
        string scene = App.Scenes.ActiveSceneName;
        if (!ReferenceEquals(scene, _scene))
        {
            _scene = scene;
            _inGame = GameScenes.Contains(scene);
            if (_inGame) _minutes = Settings.get().iBreakAfterMinutes;
        }
        if (!_inGame) return;
        playedSeconds += App.Time.UnscaledDeltaTime;
        if (IsDue(playedSeconds, _minutes)) m_Screen.SetActive(true);
    }

    public void TakeBreak()
    {
        playedSeconds = 0;
        m_Screen.SetActive(false);
        App.Scenes.LoadScene(SceneNames.Home);
    }
}
