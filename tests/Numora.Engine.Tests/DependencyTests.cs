using Numora.Engine.Core;
using Numora.Engine.Layout;

namespace Numora.Engine.Tests;

public class DependencyTests
{
    [Fact]
    public void A_script_is_handed_the_app_s_objects_and_the_argument_its_scene_was_asked_for_with()
    {
        using var host = EngineFixture.Create();
        var greeting = new Greeting("hello");
        host.App.Dependencies.Cache(greeting);

        var visit = new Visit(3);
        Assert.True(host.App.Scenes.LoadScene("ResolvedScene", visit));
        host.Frame();
        var asker = host.Find("Asker").GetComponent<AsksForThings>()!;
        Assert.Same(greeting, asker.greeting);
        Assert.Same(visit, asker.Visit);
        Assert.Equal("hello 3", asker.SeenAtAwake);
        Assert.Same(visit, host.App.Scenes.ArgumentAs<Visit>());

        // The next scene asked for without one: its argument is not the last scene's.
        host.LoadScene("ResolvedScene");
        Assert.Null(host.Find("Asker").GetComponent<AsksForThings>()!.Visit);
        Assert.Null(host.App.Scenes.Argument);
    }

    [Fact]
    public void A_script_asking_for_what_nothing_provides_fails_the_load_naming_it()
    {
        using var host = EngineFixture.Create();
        host.LoadScene("KeepScene");
        Assert.False(host.App.Scenes.LoadNow("UnprovidedScene"));
        Assert.Contains(host.App.Log.Recent, l => l.Contains("UnprovidedScene.xml") && l.Contains("at 'Asker'")
            && l.Contains("<AsksForTheUnprovided> asks for a Greeting ('greeting'), which this scene was not given"));
        Assert.Equal("KeepScene", host.App.Scenes.ActiveSceneName);
    }
}

public sealed record Greeting(string Text);

public sealed record Visit(int Number);

public sealed class AsksForThings : Script
{
    [Resolved] public Greeting greeting = null!;
    [Resolved, Optional] public Visit? Visit { get; private set; }
    public string SeenAtAwake = "";

    protected override void Awake() => SeenAtAwake = $"{greeting.Text} {Visit?.Number}";
}

public sealed class AsksForTheUnprovided : Script
{
    [Resolved] private Greeting greeting = null!;
    public string Text => greeting.Text;
}
