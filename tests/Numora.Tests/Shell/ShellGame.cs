using Numora.Engine.Core;
using Numora.Engine.Headless;
using Numora.Tests.Support;

namespace Numora.Tests.Shell;

/// <summary>A headless game opened on the home screen, with helpers for walking through the shell's screens.</summary>
internal sealed class ShellGame : IDisposable
{
    /// <param name="resourceQuestions">A question bank of the test's own, with the shipped layouts and other resources.</param>
    public ShellGame(Dictionary<string, string?>? config = null, string? resourceQuestions = null)
    {
        Game = resourceQuestions == null ? new GameTestApp(config) : new GameTestApp(config, ShippedResourcesWith("Questions.json", resourceQuestions));
    }

    private static Dictionary<string, string> ShippedResourcesWith(string name, string text)
    {
        var root = Numora.Engine.Platform.ResourceFolder.Default().Root;
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "fonts" + Path.DirectorySeparatorChar))
            .ToDictionary(f => Path.GetRelativePath(root, f), File.ReadAllText);
        files[name] = text;
        return files;
    }

    public GameTestApp Game { get; }
    public TestHost Host => Game.Host;
    public EngineApp App => Game.App;

    /// <summary>Opens the home screen the way a launch does and lets the intro finish.</summary>
    public ShellGame Launch(bool dismissPrivacy = true)
    {
        Host.LoadScene("SplashScene");
        Host.Step(3f);
        if (dismissPrivacy && Host.IsVisible("SplashSceneScript.m_PrivacyOkButton")) Host.Tap("SplashSceneScript.m_PrivacyOkButton");
        return this;
    }

    public void Relaunch()
    {
        Game.Restart();
        Launch();
    }

    public string Scene => App.Scenes.ActiveSceneName;

    public int Count(string name) => Count(App.Tree.Roots, name);

    private static int Count(IEnumerable<GameObject> nodes, string name) =>
        nodes.Where(n => !n.IsDestroyed).Sum(n => (n.Name == name ? 1 : 0) + Count(n.Children, name));

    /// <summary>Closes a house interstitial if one is on show.</summary>
    public bool CloseInterstitial()
    {
        if (!Host.IsVisible("HouseAd_Close")) return false;
        Host.Tap("HouseAd_Close");
        return true;
    }

    /// <summary>Home, then play, then the mode selection with any first interstitial closed.</summary>
    public void GoToModeSelection()
    {
        Host.Tap("SplashSceneScript.m_PlayButton");
        Host.Step(0.5f);
        CloseInterstitial();
    }

    public void Dispose() => Game.Dispose();
}
