using System.Reflection;
using Numora.Foundation;
using Numora.Tests.Support;

namespace Numora.Tests.Shell;

/// <summary>
/// Any screen may come straight after any other: a screen's references bind to its own objects and the kept
/// ones, never to the outgoing screen's objects of the same names.
/// </summary>
public class SceneChainTests
{
    private static readonly string[] All =
        typeof(SceneNames).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (string)f.GetValue(null)!).ToArray();

    public static TheoryData<string> Scenes() => new(All);

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_screen_loads_straight_after_this_one(string first)
    {
        // A closed port: the online screens find no services and start none.
        using var game = new GameTestApp(new Dictionary<string, string?> { ["Online:ServerUrl"] = "http://127.0.0.1:1" });
        foreach (string next in All.Where(s => s != first))
        {
            Assert.True(game.App.Scenes.LoadNow(first), $"{first} failed to load");
            game.Host.Frame();
            Assert.True(game.App.Scenes.LoadNow(next), $"{next} failed to load straight after {first}: " +
                string.Join(" | ", game.App.Log.Recent.Where(l => l.Contains("failed to load"))));
            game.Host.Frame();
        }
    }
}
