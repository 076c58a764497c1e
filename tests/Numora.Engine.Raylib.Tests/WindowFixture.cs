using System.Collections.Concurrent;
using System.Numerics;
using Numora.Engine.Core;

namespace Numora.Engine.Raylib.Tests;

/// <summary>
/// The one game window of the test run. OpenGL belongs to the thread that opened the window, so every
/// call goes through <see cref="Run"/>, which executes it on that thread. The window is hidden, on the
/// user's display or on a private Xvfb; when neither can be had the tests are skipped (see <see cref="TestMachine"/>).
/// </summary>
public sealed class WindowFixture : IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread? _thread;
    private RaylibFrontend? _window;
    private Exception? _openError;

    public WindowFixture(Xunit.Abstractions.IMessageSink sink)
    {
        TestMachine.AnnounceSkip(sink, TestMachine.WindowSkipReason);
        if (TestMachine.WindowSkipReason != null) return;
        using var opened = new ManualResetEventSlim();
        _thread = new Thread(() =>
        {
            try
            {
                TestDisplay.Ensure();
                _window = new RaylibFrontend(new RaylibOptions
                {
                    FontPath = Path.Combine(AppContext.BaseDirectory, "fonts", "Andika-Regular.ttf"),
                    Audio = false,
                    Hidden = true,
                    Art = Numora.Common.Art.GameArt.Catalog,
                });
            }
            catch (Exception e) { _openError = e; }
            opened.Set();
            foreach (var item in _work.GetConsumingEnumerable()) item();
            _window?.Dispose();
        })
        { IsBackground = true, Name = "window" };
        _thread.Start();
        opened.Wait();
    }

    public T Run<T>(Func<RaylibFrontend, T> work)
    {
        if (_window == null)
            throw new InvalidOperationException(
                $"The window tests could not open a window: {_openError?.Message}", _openError);
        T result = default!;
        Exception? failure = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try { result = work(_window); }
            catch (Exception e) { failure = e; }
            done.Set();
        });
        done.Wait();
        if (failure != null) throw new AggregateException(failure);
        return result;
    }

    /// <summary>Draws the app's tree and reads the design area back.</summary>
    public Shot Render(EngineApp app) => Run(w =>
    {
        w.Render(app);
        var shot = w.Capture() ?? throw new InvalidOperationException("nothing captured");
        return new Shot(shot.Width, shot.Height, shot.Rgba);
    });

    /// <summary>Draws the app's tree whole, as if the window kept nothing of the last frame, and reads the design area back.</summary>
    public Shot RenderWhole(EngineApp app) => Run(w =>
    {
        w.RedrawWhole();
        w.Draw(app);
        var shot = w.Capture() ?? throw new InvalidOperationException("nothing captured");
        return new Shot(shot.Width, shot.Height, shot.Rgba);
    });

    public void Dispose()
    {
        _work.CompleteAdding();
        _thread?.Join(TimeSpan.FromSeconds(10));
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}

/// <summary>A captured design area; pixels are looked up by design units (centre origin, y up).</summary>
public sealed record Shot(int Width, int Height, byte[] Rgba)
{
    public (int R, int G, int B) At(float x, float y)
    {
        int px = Math.Clamp((int)((x + 360f) * Width / 720f), 0, Width - 1);
        int py = Math.Clamp((int)((640f - y) * Height / 1280f), 0, Height - 1);
        int i = (py * Width + px) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    public bool IsNear(float x, float y, Color expected, int tolerance = 12)
    {
        var (r, g, b) = At(x, y);
        return Math.Abs(r - expected.R * 255) <= tolerance && Math.Abs(g - expected.G * 255) <= tolerance
            && Math.Abs(b - expected.B * 255) <= tolerance;
    }

    public string Describe(float x, float y) => $"pixel at ({x}, {y}) is {At(x, y)}";
}

/// <summary>A fresh app with a plain background for each test.</summary>
public abstract class WindowTestBase : IDisposable
{
    protected static readonly Color Background = new(0.2f, 0.4f, 0.8f);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "numora-window-tests", Guid.NewGuid().ToString("N"));

    protected WindowTestBase(WindowFixture window)
    {
        Window = window;
        App = new EngineApp(new EngineOptions { DataDirectory = _dir });
        var bg = App.CreateObject("Background");
        bg.AddComponent(new Widgets.Sprite { SpriteName = "white", Width = 720, Height = 1280, Color = Background });
    }

    protected WindowFixture Window { get; }
    protected EngineApp App { get; }

    protected GameObject Add(string name, float x, float y, Component widget, GameObject? parent = null)
    {
        var go = App.CreateObject(name, parent);
        go.LocalPosition = new Vector3(x, y, 0);
        go.AddComponent(widget);
        return go;
    }

    protected static void AssertColor(Shot shot, float x, float y, Color expected, int tolerance = 12) =>
        Assert.True(shot.IsNear(x, y, expected, tolerance), $"{shot.Describe(x, y)}, expected {expected}");

    public void Dispose()
    {
        App.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
