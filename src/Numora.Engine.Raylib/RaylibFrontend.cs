using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Numora.Engine.Platform;
using Numora.Engine.Audio;
using Numora.Engine.Core;
using Color = Raylib_cs.Color;
using Numora.Engine.Hosting;
using Numora.Engine.Input;
using Numora.Engine.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Numora.Engine.Raylib;

/// <summary>
/// The game window: draws the object tree over the letterboxed design surface at the window's own
/// resolution, turns mouse and keys into the engine's input, and plays the game's sounds.
/// Only one may exist at a time (raylib has one window per process).
/// </summary>
public sealed class RaylibFrontend : IFrontend, IHasAudio, IClipboard
{
    private static readonly Color Bars = new(43, 35, 64, 255);

    private readonly List<string> _pendingLog = new();
    private readonly StringBuilder _typed = new();
    private readonly double _frameSeconds;
    private EngineApp? _app;
    private EngineApp? _lastDrawn;
    private long _drawnVersion = -1;
    private (int W, int H) _drawnSize;
    private bool _drawnFocused;
    private long _lastDrawAt;
    private long _lastFrameAt;
    private Vector2 _lastMouse = new(float.NaN);
    private bool _mouseDown;
    private bool _fullscreen;
    private bool _disposed;
    private readonly Gamepads _pads = new();
    private static readonly Key[] GameKeys = Enum.GetValues<Key>();

    /// <summary>Held keys that repeat: moving the focus and deleting typed text.</summary>
    private static bool Repeats(Key key) => key is Key.Up or Key.Down or Key.Left or Key.Right or Key.Backspace;

    public RaylibFrontend(RaylibOptions? options = null) : this(options, open: true) { }

    /// <summary>
    /// A window not open yet: its sound and clipboard can be handed to a game being built on another thread
    /// while <see cref="Open"/> opens it on this one (a software renderer takes a third of a second to open).
    /// </summary>
    public static RaylibFrontend Unopened(RaylibOptions? options = null)
    {
        var window = new RaylibFrontend(options, open: false);
        // The sound device starts beside the window and the game: a sound server can take a while to answer.
        window._audioStarting = Task.Run(window.StartAudio);
        // The font's measuring and the icon's decoding need no window, and are done here, on the thread that
        // builds the game beside the window's opening (which is what the first frame waits for). Not on a
        // thread of their own: its memory for drawing the glyphs would be kept apart, a MiB more at home.
        window._read = window.ReadFiles();
        return window;
    }

    private (FontSet? Font, Image? Icon)? _read;

    private (FontSet? Font, Image? Icon) ReadFiles() =>
        (FontSet.FromFile(_options.FontPath, Log),
         _options.IconPath != null && File.Exists(_options.IconPath) ? RL.LoadImage(_options.IconPath) : null);

    private readonly RaylibOptions _options;
    private FontSet _font = null!;
    private SceneRenderer _renderer = null!;
    private RaylibAudio? _audio;
    private IAudioBackend? _audioBackend;
    private Task<IAudioBackend>? _audioStarting;
    private StartingAudio? _startingAudio;
    private bool _opened;

    private RaylibFrontend(RaylibOptions? options, bool open)
    {
        _options = options ?? new RaylibOptions();
        if (!HasDisplay)
            throw new WindowUnavailableException("no display to open the game window on (DISPLAY is not set); run under xvfb-run, or use --headless");
        _frameSeconds = 1.0 / (_options.TargetFps > 0 ? _options.TargetFps : 60);
        if (open)
        {
            Open();
            StartAudio();
        }
    }

    private enum Begun { No, Unshown, Failed }

    // A window begun before its frontend was made (raylib has one window per process).
    private static Begun s_begun;

    /// <summary>
    /// Starts opening the window, unshown, before the start-up knows whether it will need one, on the thread
    /// that will draw it: a software renderer takes a quarter of a second over it, which the start-up spends
    /// reading its configuration and building the first screen beside it. <see cref="Open"/> then takes it
    /// and shows it; <see cref="LetGoUnshown"/> closes it unseen. A failure waits for Open to report it.
    /// </summary>
    public static void BeginOpening(RaylibOptions? options = null)
    {
        if (s_begun != Begun.No || !HasDisplay) return;
        InitWindow(options ?? new RaylibOptions(), hidden: true);
        s_begun = RL.IsWindowReady() ? Begun.Unshown : Begun.Failed;
    }

    /// <summary>Closes a window begun by <see cref="BeginOpening"/> that no frontend took.</summary>
    public static void LetGoUnshown()
    {
        if (s_begun == Begun.Unshown) RL.CloseWindow();
        s_begun = Begun.No;
    }

    private static bool HasDisplay => !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// The flags the window opens with. No multisampling: art and labels are baked smooth, and the shapes drawn
    /// straight onto the window smooth their own edges, while a software renderer would shade, blend and resolve
    /// every layer at four samples a pixel.
    /// </summary>
    public const ConfigFlags WindowFlags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;

    private static void InitWindow(RaylibOptions options, bool hidden)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        var flags = WindowFlags;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        RL.SetConfigFlags(flags);
        // The desktop matches a window to its menu entry by the X11 class, which the window takes from the title it is
        // created with; the window is created hidden, so the title is put right before anyone sees it.
        RL.InitWindow(options.Width, options.Height, options.WindowClass ?? options.Title);
        if (options.WindowClass != null) RL.SetWindowTitle(options.Title);
    }

    /// <summary>Opens the window (or takes the one begun early and shows it); on the thread that will draw it.</summary>
    public void Open()
    {
        if (_opened) return;
        _opened = true;
        var options = _options;
        var begun = s_begun;
        s_begun = Begun.No;
        if (begun == Begun.No) InitWindow(options, options.Hidden);
        if (begun == Begun.Failed || !RL.IsWindowReady())
            throw new WindowUnavailableException("the game window could not be opened (no usable display or OpenGL driver)");
        RL.SetWindowMinSize(270, 480);
        var (font, icon) = _read ?? (null, options.IconPath != null && File.Exists(options.IconPath) ? RL.LoadImage(options.IconPath) : null);
        _read = null;
        if (icon is { } image)
        {
            RL.SetWindowIcon(image);
            RL.UnloadImage(image);
        }
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(options.TargetFps);
        if (begun == Begun.Unshown && !options.Hidden) RL.ClearWindowState(ConfigFlags.HiddenWindow);
        // The window opens at its design size, but a smaller screen still needs it to fit: as large as it allows.
        int monitor = RL.GetCurrentMonitor();
        int monitorWidth = RL.GetMonitorWidth(monitor), monitorHeight = RL.GetMonitorHeight(monitor);
        if (monitorHeight > 0 && monitorWidth > 0)
        {
            var at = RL.GetMonitorPosition(monitor);
            var place = StartPlace.On((int)at.X, (int)at.Y, monitorWidth, monitorHeight, options.Width, options.Height);
            RL.SetWindowMinSize(Math.Min(270, place.Width), Math.Min(480, place.Height));
            if (place.Height != options.Height) RL.SetWindowSize(place.Width, place.Height);
            RL.SetWindowPosition(place.X, place.Y);
            // The new size counts once the window system has answered: the first frame, and all it bakes,
            // would otherwise be made at the size the window opened at.
            long until = Environment.TickCount64 + 250;
            while (RL.GetRenderHeight() != place.Height && Environment.TickCount64 < until)
            {
                RL.PollInputEvents();
                if (RL.GetRenderHeight() != place.Height) Thread.Sleep(1);
            }
        }

        _font = font ?? new FontSet(options.FontPath, Log);
        _renderer = new SceneRenderer(_font, _options.Art, Log);
    }

    /// <summary>Starts the sound device (the first use of <see cref="Audio"/> does it too); any thread, before the game runs.</summary>
    private IAudioBackend StartAudio()
    {
        if (_audioBackend != null) return _audioBackend;
        if (_options.Audio)
        {
            AlsaQuiet.Install();
            _audio = new RaylibAudio(Log, _options.Sounds);
        }
        else Log("audio switched off; the game runs silent");
        return _audioBackend = _audio is { IsReady: true } ? _audio : new RecordingAudio();
    }

    public bool IsRealtime => true;

    /// <summary>Puts text on the system clipboard.</summary>
    public void SetText(string text) => RL.SetClipboardText(text);
    public bool CloseRequested => !_disposed && RL.WindowShouldClose();
    public IAudioBackend Audio => _audioStarting != null ? _startingAudio ??= new StartingAudio(_audioStarting) : StartAudio();
    public bool HasAudioDevice
    {
        get
        {
            _audioStarting?.Wait();
            return _audio is { IsReady: true };
        }
    }
    public bool UsesBuiltInFont => _font.IsBuiltIn;

    /// <summary>The window's pixel size and where the design surface lies in it.</summary>
    public Letterbox Letterbox => Letterbox.Fit(RL.GetRenderWidth(), RL.GetRenderHeight(), _app?.DesignSize ?? EngineOptions.DefaultDesignSize);

    /// <summary>Labels and art drawn into textures so far (each is drawn once, then shown from its texture).</summary>
    public (int Labels, int Art) Bakes => _renderer.Bakes;

    /// <summary>Shapes and glyphs drawn in the last frame.</summary>
    public (int Shapes, int Glyphs) LastFrameCounts => _renderer.LastFrameCounts;

    /// <summary>Sprites and labels the last frame left out, as opaque rectangles drawn later hid them.</summary>
    public int LastFrameHidden => _renderer.LastFrameHidden;

    /// <summary>The share of the window's pixels the last frame drew again; the rest of its picture was kept.</summary>
    public float LastFrameRedrawn => _renderer.LastFrameRedrawn;

    /// <summary>Has the next frame drawn whole instead of only where it changed.</summary>
    internal void RedrawWhole() => _renderer.RedrawWhole();

    /// <summary>Counts the clearings of the texture that baked art and labels share (1 before the first).</summary>
    internal int AtlasGeneration => _renderer.Atlas.Generation;

    /// <summary>Times the shared texture was cleared because it was full (everything shown after is baked again).</summary>
    public int AtlasClears => _renderer.Atlas.Clears;

    public (int Width, int Height) AtlasSize => (_renderer.Atlas.Width, _renderer.Atlas.Height);

    /// <summary>Times the last frame made raylib hand its batch to the driver (changes of clip, blending or target).</summary>
    public int LastFrameFlushes => _renderer.LastFrameFlushes;

    public void PollInput(EngineApp app)
    {
        Attach(app);
        var input = app.Input;
        var box = Letterbox;

        if (RL.IsKeyPressed(KeyboardKey.F11)) app.Window.Fullscreen = !app.Window.Fullscreen;
        if (app.Window.Fullscreen != _fullscreen)
        {
            RL.ToggleBorderlessWindowed();
            _fullscreen = app.Window.Fullscreen;
        }

        _typed.Clear();
        for (int ch = RL.GetCharPressed(); ch != 0; ch = RL.GetCharPressed())
            if (ch is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) _typed.Append(char.ConvertFromUtf32(ch));
        if (_typed.Length > 0) input.TypeText(_typed.ToString());
        foreach (var key in GameKeys)
        {
            var k = (KeyboardKey)(int)key;
            if (RL.IsKeyPressed(k) || (Repeats(key) && RL.IsKeyPressedRepeat(k))) input.PressKey(key);
        }
        _pads.Poll(input);

        // Touch screens reach a desktop window as mouse events.
        var mouse = box.ToDesign(RL.GetMousePosition());
        if (RL.IsMouseButtonPressed(MouseButton.Left))
        {
            _mouseDown = true;
            input.PointerDown(mouse);
        }
        else if (mouse != _lastMouse) input.PointerMove(mouse);
        if (_mouseDown && RL.IsMouseButtonReleased(MouseButton.Left))
        {
            _mouseDown = false;
            input.PointerUp(mouse);
        }
        _lastMouse = mouse;
        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0) input.Wheel(mouse, wheel);
    }

    /// <summary>
    /// Draws the frame when something on it changed; a still screen is not drawn again, and the frame's
    /// time is slept away instead (input is still read, so the next frame reacts at once).
    /// </summary>
    public void Render(EngineApp app)
    {
        Attach(app);
        if (HasNewPicture(app)) Draw(app);
        else Idle();
        _lastFrameAt = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    /// <summary>Draws and shows the frame whether or not anything changed.</summary>
    public void Draw(EngineApp app)
    {
        Attach(app);
        RL.BeginDrawing();
        DrawFrame(app);
        RL.EndDrawing();
        _drawnVersion = app.Tree.Version;
        _drawnSize = (RL.GetRenderWidth(), RL.GetRenderHeight());
        _drawnFocused = RL.IsWindowFocused();
        _lastDrawAt = System.Diagnostics.Stopwatch.GetTimestamp();
        FramesDrawn++;
    }

    /// <summary>Frames drawn and shown so far; a still screen adds none.</summary>
    public long FramesDrawn { get; private set; }

    // A still picture is drawn again now and then all the same, in case the desktop lost what the window
    // showed without telling (raylib reports no exposure). Rarely: a software-drawn frame costs many cores.
    private static readonly TimeSpan Refresh = TimeSpan.FromSeconds(30);

    private bool HasNewPicture(EngineApp app)
    {
        if (RL.IsWindowMinimized()) return false;
        // Another window going away usually hands the focus back, so a change of focus redraws.
        return app != _lastDrawn || app.Tree.Version != _drawnVersion
            || _drawnSize != (RL.GetRenderWidth(), RL.GetRenderHeight()) || RL.IsWindowResized()
            || _drawnFocused != RL.IsWindowFocused()
            || System.Diagnostics.Stopwatch.GetElapsedTime(_lastDrawAt) >= Refresh;
    }

    private void Idle()
    {
        RL.PollInputEvents();
        double left = _frameSeconds - System.Diagnostics.Stopwatch.GetElapsedTime(_lastFrameAt).TotalSeconds;
        // A plain sleep: raylib's own wait spins for the last part of it.
        if (left > 0.001) Thread.Sleep(TimeSpan.FromSeconds(left));
    }

    private void DrawFrame(EngineApp app)
    {
        UseTypeface(app.Typeface);
        _lastDrawn = app;
        Rlgl.DisableBackfaceCulling();
        var box = Letterbox;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        _renderer.Draw(app, box, Bars);
        LastDrawTime = System.Diagnostics.Stopwatch.GetElapsedTime(start);
        _renderer.Finish();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>CPU time the last frame took to walk the tree and build its vertices, before the driver gets them.</summary>
    public TimeSpan LastDrawTime { get; private set; }

    /// <summary>
    /// Shows the last frame's picture again in the back buffer and reads the design area out of it, without
    /// showing it (the front buffer holds the same picture). Returns RGBA rows, top row first.
    /// </summary>
    public (int Width, int Height, byte[] Rgba)? Capture()
    {
        var box = Letterbox;
        // The read-back image is in render pixels; crop the design area, rounded inwards.
        return Capture(new Rectangle(MathF.Ceiling(box.OffsetX), MathF.Ceiling(box.OffsetY),
            MathF.Floor(box.PixelWidth), MathF.Floor(box.PixelHeight)));
    }

    /// <summary>As <see cref="Capture()"/>, the whole window, bars included.</summary>
    internal (int Width, int Height, byte[] Rgba)? CaptureWindow() =>
        Capture(new Rectangle(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight()));

    private unsafe (int Width, int Height, byte[] Rgba)? Capture(Rectangle crop)
    {
        if (_lastDrawn == null || _disposed) return null;
        Rlgl.LoadIdentity();
        _renderer.ShowPicture();
        var image = RL.LoadImageFromScreen();
        try
        {
            RL.ImageCrop(&image, crop);
            RL.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            Marshal.Copy((IntPtr)image.Data, bytes, 0, bytes.Length);
            return (image.Width, image.Height, bytes);
        }
        finally { RL.UnloadImage(image); }
    }

    public unsafe bool SaveScreenshot(string path)
    {
        var shot = Capture();
        if (shot == null) return false;
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log($"screenshot {path}: {e.Message}");
            return false;
        }
        var (w, h, rgba) = shot.Value;
        fixed (byte* data = rgba)
        {
            var image = new Image { Data = data, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            bool ok = RL.ExportImage(image, path);
            if (!ok) Log($"screenshot {path} could not be written");
            return ok;
        }
    }

    private Typeface? _typeface;

    /// <summary>The app asked for another face: labels are drawn in it from this frame on, everything drawn anew.</summary>
    private void UseTypeface(Typeface? typeface)
    {
        if (ReferenceEquals(typeface, _typeface)) return;
        _typeface = typeface;
        _renderer.Dispose();
        _font.Dispose();
        _font = typeface == null ? new FontSet(_options.FontPath, Log) : new FontSet(typeface.Path, Log) { LetterSpacing = typeface.LetterSpacing };
        _renderer = new SceneRenderer(_font, _options.Art, Log);
    }

    private void Attach(EngineApp app)
    {
        if (_app == app) return;
        lock (_pendingLog)
        {
            _app = app;
            foreach (var line in _pendingLog) app.Log.Info(line);
            _pendingLog.Clear();
        }
    }

    /// <summary>Frontend messages go to the engine log once an app is attached; before that they wait (the sound starts on a thread of its own).</summary>
    private void Log(string message)
    {
        lock (_pendingLog)
        {
            if (_app != null) _app.Log.Info("window: " + message);
            else _pendingLog.Add("window: " + message);
        }
        Console.Error.WriteLine("Numora window: " + message);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _audioStarting?.Wait();
        _audio?.Dispose();
        if (!_opened) return;
        _renderer.Dispose();
        _font.Dispose();
        RL.CloseWindow();
    }
}
