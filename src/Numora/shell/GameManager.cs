using Numora.Engine.Core;
using Numora.Foundation;
using Numora.Persistence;

namespace Numora.Shell;

/// <summary>The persistent game manager: its one real job is flushing the plain store when the app closes.</summary>
public sealed class GameManager : Script
{
    public const string SCENE_MAIN_MENU = "SplashScreen";
    public static readonly DateTime LAST_ON_FOCUS_TIMESTAMP = AppBound<object>.CurrentApp?.Time.LocalNow ?? default;

    public bool m_bMusicOn;
    public string currentScene = "";

    protected override bool WantsUpdate => false;

    protected override void Awake() => App.DontDestroyOnLoad(gameObject);

    protected override void OnApplicationQuit()
    {
        Util.Log("OnApplicationQuit");
        LocalStorage.Instance.SaveWithHash();
    }

    protected override void OnApplicationPause(bool paused) => Util.Log(paused ? "Application paused" : "Application unpaused");

    /// <summary>Only records the name; loading is done by the screens.</summary>
    public void loadSceneWithName(string sceneName) => currentScene = sceneName;

    public void InitPlayPhone() { }
    public void StartEngine() { }
    public void PauseGame() { }
    public void ResumeGame() { }
    public void StartMenuMusic() { }
    public void StopMenuMusic() { }
}
