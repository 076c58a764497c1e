using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Numora.Engine.Core;
using Numora.Engine.Headless;
using Numora.Engine.Platform;
using Numora.Engine.Tweens;
using Numora.Engine.Widgets;

namespace Numora.Benchmarks;

/// <summary>One frame of a busy screen, and building a large screen from markup.</summary>
[MemoryDiagnoser]
public class EngineBenchmarks
{
    private TestHost _host = null!;
    private string _markup = "";
    private readonly string _resources = Path.Combine(Path.GetTempPath(), "numora-bench-res");

    /// <summary>A screen of 500 objects: 25 groups of 20, each object with a sprite and a label.</summary>
    public static string BigScene()
    {
        var sb = new StringBuilder("<Scene name=\"Big\">\n");
        for (int g = 0; g < 25; g++)
        {
            sb.Append($"  <Object name=\"Group{g}\" y=\"{g * 10}\">\n");
            for (int i = 0; i < 19; i++)
                sb.Append($"    <Object name=\"Item{i}\" x=\"{i * 5}\"><Sprite spriteName=\"tile_1\" width=\"60\" height=\"60\" color=\"#FFCC00\" /><Label text=\"{i}\" fontSize=\"30\" effect=\"Outline8\" /></Object>\n");
            sb.Append("  </Object>\n");
        }
        return sb.Append("</Scene>\n").ToString();
    }

    [GlobalSetup]
    public void Setup()
    {
        Directory.CreateDirectory(Path.Combine(_resources, "layouts"));
        _markup = BigScene();
        File.WriteAllText(Path.Combine(_resources, "layouts", "Big.xml"), _markup);
        _host = new TestHost(new ResourceFolder(_resources));
        _host.App.Scenes.LoadNow("Big");
        int n = 0;
        foreach (var go in _host.App.Tree.DrawOrder.ToList())
        {
            if (!go.Name.StartsWith("Item") || n >= 100) continue;
            var t = n % 2 == 0 ? (Tweener)go.AddComponent(new TweenScale { From = Vector3.One, To = new Vector3(1.2f, 1.2f, 1), Duration = 0.5f, Style = TweenStyle.PingPong })
                               : go.AddComponent(new TweenRotation { From = -5, To = 5, Duration = 1.5f, Style = TweenStyle.PingPong, Method = TweenMethod.EaseInOut });
            n++;
        }
        for (int i = 0; i < 120; i++) _host.Frame();
    }

    [Benchmark(Description = "frame: 500 objects, 100 tweens")]
    public void Frame() => _host.Frame();

    [Benchmark(Description = "load: 500-object scene from markup")]
    public void LoadScene()
    {
        var roots = _host.App.Layouts.BuildFromText(_markup, "Big.xml");
        foreach (var r in roots) _host.App.Destroy(r);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
