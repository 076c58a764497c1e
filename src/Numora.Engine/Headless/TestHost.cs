using System.Numerics;
using Numora.Engine.Audio;
using Numora.Engine.Core;
using Numora.Engine.Hosting;
using Numora.Engine.Input;
using Numora.Engine.Platform;
using Numora.Engine.Timing;
using Numora.Engine.Widgets;

namespace Numora.Engine.Headless;

/// <summary>
/// A headless app for tests: its own temporary data directory, a manual clock, recorded sound and links.
/// Drive it the way a player does (taps by name through real hit-testing, the back key, typing) and step the clock.
/// </summary>
public sealed class TestHost : IDisposable
{
    private readonly bool _ownsDirectory;

    public TestHost(ResourceFolder resources, Action<EngineApp>? setup = null, AppConfig? config = null, int seed = 1,
        string? dataDirectory = null)
    {
        _ownsDirectory = dataDirectory == null;
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "numora-test-" + Guid.NewGuid().ToString("N"));
        Clock = new ManualClock();
        Audio = new RecordingAudio();
        RecordingAppServices? services = null;
        App = new EngineApp(new EngineOptions
        {
            DataDirectory = DataDirectory,
            Resources = resources,
            Clock = Clock,
            Audio = Audio,
            Config = config ?? AppConfig.Empty,
            Seed = seed,
            Services = app => services = new RecordingAppServices(app, resources),
        });
        Services = services!;
        setup?.Invoke(App);
    }

    public EngineApp App { get; }
    public ManualClock Clock { get; }
    public RecordingAudio Audio { get; }
    public RecordingAppServices Services { get; }
    public string DataDirectory { get; }

    public IEnumerable<string> PlayedClips => Audio.Played.Select(p => p.Clip);

    public void LoadScene(string name, object? argument = null)
    {
        App.MakeCurrent();
        if (!App.Scenes.LoadNow(name, argument)) throw new InvalidOperationException($"scene '{name}' did not load: {App.Log.Recent.LastOrDefault()}");
        Frame();
    }

    public void Frame(float seconds = GameLoop.SimulatedFrame)
    {
        Clock.Advance(seconds);
        App.Frame();
    }

    /// <summary>Runs frames of 1/60 s until the given game-independent time has passed.</summary>
    public void Step(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / GameLoop.SimulatedFrame - 1e-4f);
        for (int i = 0; i < frames; i++) Frame();
    }

    public GameObject Find(string name) =>
        ObjectLocator.Find(App, name) ?? throw new InvalidOperationException($"no object '{name}' in scene '{App.Scenes.ActiveSceneName}'");

    public GameObject? TryFind(string name) => ObjectLocator.Find(App, name);

    /// <summary>Taps an object at its centre; fails when something else lies on top of it.</summary>
    public void Tap(string name)
    {
        var go = Find(name);
        if (!go.ActiveInHierarchy) throw new InvalidOperationException($"'{name}' is not active");
        var area = ObjectLocator.TouchAreaOf(go) ?? throw new InvalidOperationException($"'{name}' has nothing to tap");
        var at = area.gameObject.WorldPosition;
        var hit = App.Input.HitTest(at);
        if (hit != area) throw new InvalidOperationException($"'{name}' is covered by '{hit?.gameObject.Path ?? "nothing"}'");
        App.MakeCurrent();
        App.Input.Tap(at);
        Frame();
    }

    /// <summary>Moves the pointer, unpressed, to an object's centre, as a mouse comes to rest there.</summary>
    public void PointAt(string name)
    {
        var go = Find(name);
        var area = ObjectLocator.TouchAreaOf(go) ?? throw new InvalidOperationException($"'{name}' has nothing to point at");
        App.MakeCurrent();
        App.Input.PointerMove(area.gameObject.WorldPosition);
        Frame();
    }

    /// <summary>Turns a mouse wheel by some notches (positive away from the reader) over an object's centre.</summary>
    public bool Wheel(string name, float notches)
    {
        var go = Find(name);
        App.MakeCurrent();
        bool moved = App.Input.Wheel(go.WorldPosition, notches);
        Frame();
        return moved;
    }

    /// <summary>Taps a point of the design surface (origin at the centre, y up).</summary>
    public void TapAt(float x, float y)
    {
        App.MakeCurrent();
        App.Input.Tap(new Vector2(x, y));
        Frame();
    }

    public void Back()
    {
        App.MakeCurrent();
        App.Input.PressBack();
        Frame();
    }

    /// <summary>Presses a key by its name ("Right", "Enter", "KP_5") and runs a frame.</summary>
    public void Key(string name)
    {
        if (!KeyNames.TryParse(name, out var key)) throw new ArgumentException($"no key named '{name}'", nameof(name));
        App.MakeCurrent();
        App.Input.PressKey(key);
        Frame();
    }

    /// <summary>Presses keys one after another, a frame each: Keys("Down", "Down", "Enter").</summary>
    public void Keys(params string[] names)
    {
        foreach (var n in names) Key(n);
    }

    public void Pad(int pad, PadButton button)
    {
        App.MakeCurrent();
        App.Input.PressPad(pad, button);
        Frame();
    }

    /// <summary>The control the focus ring of a seat is on, or null while the ring is hidden.</summary>
    public GameObject? Focused(int seat = 1) => App.Focus.FocusedObject(seat);

    public void Type(string text)
    {
        App.MakeCurrent();
        App.Input.TypeText(text);
        Frame();
    }

    public string Text(string name) =>
        (ObjectLocator.LabelOf(Find(name)) ?? throw new InvalidOperationException($"'{name}' has no label")).Text;

    public Label Label(string name) =>
        ObjectLocator.LabelOf(Find(name)) ?? throw new InvalidOperationException($"'{name}' has no label");

    public bool IsVisible(string name) => TryFind(name) is GameObject go && ObjectLocator.IsVisible(go);

    public T Get<T>(string name) where T : class =>
        Find(name).GetComponent<T>() ?? throw new InvalidOperationException($"'{name}' has no {typeof(T).Name}");

    public void Dispose()
    {
        App.Dispose();
        if (_ownsDirectory)
        {
            try { Directory.Delete(DataDirectory, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
