using System.Diagnostics;
using System.Numerics;
using Numora.Common.Art;
using Numora.Common.Sound;
using Numora.Engine.Core;
using Numora.Engine.Raylib;
using Numora.Engine.Tweens;
using Numora.Engine.Widgets;

// Window tools: "gallery FILE.png" draws every named art with its name; "bench [FRAMES]" times the busiest
// frame we have (a 5 x 5 board of labelled tiles with running tweens); "sounds" plays every clip;
// "screens [ROUNDS]" times the game's own screens, idle, memory and start beside a bare window;
// "icons DIR" writes the game's icon in the usual sizes (under a screen at least 1200 pixels high);
// "diff BEFORE.png AFTER.png [OUT.png]" compares two screenshots; "zoom IN.png X Y W H OUT.png" enlarges a part of one; "close [ROUNDS]" times a closed window's quit.
// "frames SCENE FRAMES [SHOT.png]" times one settled screen, and SHOT keeps a picture of it to compare;
// "flow-frames" reaches it from home first; "check SCENE [FRAMES]" compares kept pictures with whole ones.
// "speech [ROUNDS]" times a question's way to the ear with Read aloud on, beside espeak-ng alone (no window needed).
// Run under a display (xvfb-run -a).
string mode = args.Length > 0 ? args[0] : "bench";
if (Numora.WindowTools.ScreenBench.Handles(mode)) return Numora.WindowTools.ScreenBench.Run(args);
if (mode == "diff") return Numora.WindowTools.PixelDiff.Run(args);
if (mode == "zoom") return Numora.WindowTools.PixelDiff.Zoom(args);
if (mode == "close") return Numora.WindowTools.WindowClose.Run(args);
if (mode == "speech") return Numora.WindowTools.SpeechBench.Run(args);
string data = Path.Combine(Path.GetTempPath(), "numora-window-tools");
using var app = new EngineApp(new EngineOptions { DataDirectory = data });
using var window = new RaylibFrontend(new RaylibOptions
{
    FontPath = Path.Combine(AppContext.BaseDirectory, "fonts", "Andika-Regular.ttf"),
    Audio = mode == "sounds",
    Art = GameArt.Catalog,
    Sounds = GameSounds.Catalog,
    TargetFps = mode == "bench" ? 0 : 60,
    // The icon is drawn large, then scaled down.
    Width = mode == "icons" ? 1080 : 540,
    Height = mode == "icons" ? 1920 : 960,
});

if (mode == "icons") return Numora.WindowTools.IconMaker.Run(window, args.Length > 1 ? args[1] : "icons");

if (mode == "gallery")
{
    Gallery(app);
    window.Render(app);
    window.Render(app);
    string file = args.Length > 1 ? args[1] : "gallery.png";
    Console.WriteLine(window.SaveScreenshot(file) ? $"wrote {file}" : "no screenshot");
    return 0;
}

if (mode == "sounds")
{
    // Plays every clip once and the tune as a loop, and reports whether each was heard playing.
    if (!window.HasAudioDevice) { Console.WriteLine("no audio device"); return 1; }
    var audio = window.Audio;
    var handles = new List<(string Name, int Handle)>();
    foreach (var name in GameSounds.Catalog.Names)
    {
        int h = audio.Play(name, 0.8f, GameSounds.Catalog.IsStreamed(name));
        Console.WriteLine($"{name}: handle {h}, playing at once {audio.IsPlaying(h)}");
        handles.Add((name, h));
    }
    for (int i = 0; i < 10; i++) { audio.Update(); Thread.Sleep(10); }
    foreach (var (name, h) in handles) Console.WriteLine($"{name}: handle {h}, playing {audio.IsPlaying(h)}");
    Thread.Sleep(1600);
    audio.Update();
    foreach (var (name, h) in handles) Console.WriteLine($"{name} after 1.6 s: playing {audio.IsPlaying(h)}");
    return 0;
}

int frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 2000;
Board(app);
for (int i = 0; i < 120; i++) { window.PollInput(app); app.Frame(); window.Draw(app); }

var cpu = Stopwatch.StartNew();
var draw = TimeSpan.Zero;
long engineBytes = 0, windowBytes = 0;
for (int i = 0; i < frames; i++)
{
    long a0 = GC.GetAllocatedBytesForCurrentThread();
    window.PollInput(app);
    long a1 = GC.GetAllocatedBytesForCurrentThread();
    app.Frame();
    long a2 = GC.GetAllocatedBytesForCurrentThread();
    window.Draw(app);
    long a3 = GC.GetAllocatedBytesForCurrentThread();
    windowBytes += (a1 - a0) + (a3 - a2);
    engineBytes += a2 - a1;
    draw += window.LastDrawTime;
}
cpu.Stop();

// The same frames without the frontend, to split engine time from drawing time.
var engineOnly = Stopwatch.StartNew();
for (int i = 0; i < frames; i++) app.Frame();
engineOnly.Stop();

var (shapes, glyphs) = window.LastFrameCounts;
Console.WriteLine($"frames: {frames}, shapes per frame: {shapes}, glyph quads per frame: {glyphs}");
Console.WriteLine($"wall time per frame, unthrottled (engine + drawing + the GL driver + swap): {cpu.Elapsed.TotalMilliseconds / frames:0.000} ms");
Console.WriteLine($"engine frame alone: {engineOnly.Elapsed.TotalMilliseconds / frames:0.000} ms");
Console.WriteLine($"drawing CPU (tree walk, tessellation, text layout, vertex submission): {draw.TotalMilliseconds / frames:0.000} ms");
Console.WriteLine($"allocated per frame: window (input + drawing) {windowBytes / (double)frames:0.0} bytes, engine frame {engineBytes / (double)frames:0.0} bytes");
return 0;

static void Board(EngineApp app)
{
    var root = app.CreateObject("Board");
    root.LocalPosition = new Vector3(0, -40, 0);
    root.AddComponent(new Sprite { SpriteName = "board_bg", Width = 680, Height = 680 });
    var q = app.CreateObject("Question");
    q.LocalPosition = new Vector3(0, 460, 0);
    q.AddComponent(new Label { Text = "12 ÷ 3 = ?", FontSize = 84, Color = new Color(0.24f, 0.16f, 0.35f), Effect = LabelEffect.Outline8, EffectColor = Color.White, EffectDistance = new Vector2(3, 3) });
    for (int i = 0; i < 25; i++)
    {
        var tile = app.CreateObject("Tile" + i, root);
        tile.LocalPosition = new Vector3((i % 5 - 2) * 128, (2 - i / 5) * 128, 0);
        tile.AddComponent(new Sprite { SpriteName = i % 2 == 0 ? "tile_1" : "tile_2", Width = 120, Height = 120 });
        tile.AddComponent(new TouchArea { PressScale = 1.08f });
        var label = app.CreateObject("Label", tile);
        label.AddComponent(new Label { Text = (i * 7 % 100).ToString(), FontSize = 52, Color = new Color(0.24f, 0.16f, 0.35f), Effect = LabelEffect.Outline8, EffectColor = Color.White, EffectDistance = new Vector2(2, 2) });
        Tween.Scale(tile, Vector3.One, new Vector3(1.06f, 1.06f, 1), 0.8f, curve: TweenMethod.EaseInOut, style: TweenStyle.PingPong);
        Tween.Rotation(label, -6, 6, 2f, curve: TweenMethod.EaseInOut, style: TweenStyle.PingPong);
        var mark = app.CreateObject("Tick", tile);
        mark.AddComponent(new Sprite { SpriteName = "tick", Width = 60, Height = 60, FillAmount = 0.5f });
        Tween.Alpha(mark, 0.2f, 1f, 1f, style: TweenStyle.PingPong);
    }
}

static void Gallery(EngineApp app)
{
    var bg = app.CreateObject("Bg");
    bg.AddComponent(new Sprite { SpriteName = "white", Width = 720, Height = 1280, Color = new Color(1f, 0.96f, 0.84f) });
    var names = GameArt.Catalog.Names.OrderBy(n => n, StringComparer.Ordinal).ToList();
    names.Add("no_such_art");
    const int perRow = 6;
    float cell = 720f / perRow;
    for (int i = 0; i < names.Count; i++)
    {
        var go = app.CreateObject(names[i]);
        go.LocalPosition = new Vector3(-360 + cell * (i % perRow + 0.5f), 600 - (i / perRow) * 104, 0);
        bool wide = names[i] is "button" or "bar_bg" or "bar_fill" or "panel" or "popup_bg";
        var tint = names[i] is "button" or "button_round" or "play_button_small" or "bar_fill" or "tile_plain" or "rounded" or "circle" or "status_dot" or "cell_bg"
            ? new Color(1f, 0.54f, 0.24f) : Color.White;
        go.AddComponent(new Sprite { SpriteName = names[i], Width = wide ? 110 : 72, Height = wide ? 50 : 72, Color = tint });
        var caption = app.CreateObject("Name", go);
        caption.LocalPosition = new Vector3(0, -46, 0);
        caption.AddComponent(new Label { Text = names[i], FontSize = 14, Color = new Color(0.24f, 0.16f, 0.35f) });
    }
}
