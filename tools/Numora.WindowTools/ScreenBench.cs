using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Numora.Engine.Core;
using Numora.Engine.Hosting;
using Numora.Engine.Raylib;
using Numora.Engine.Widgets;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Numora.WindowTools;

/// <summary>
/// The game's own screens timed beside a bare raylib window in the same run. Each measurement runs in a
/// child process of this tool (raylib has one window per process), three rounds, and the medians are shown.
/// "screens [ROUNDS] [PUBLISHED]" is the driver; "launch [ROUNDS] [PUBLISHED]" runs only its whole-process
/// part (start, idle, memory). PUBLISHED is a folder made by dotnet publish (as tools/package does): the
/// game is then also started from its own native executable there, beside the dev build. The other modes
/// are the driver's children. "first-frame [ROUNDS] [PUBLISHED]" times only the start to the first frame, ending
/// each process there, for many quick rounds.
/// </summary>
internal static class ScreenBench
{
    public static readonly string[] Scenes =
    {
        "SplashScene", "ModeSelecationScene", "GameScene_NormalMode", "GameScene_CompitetiveMode",
        "GameScene_TTT_CompetitiveMode", "OnLineModeScene",
    };

    private const int WarmFrames = 120;

    // How a child reaches each screen from home, as script steps: the objects that live on from home
    // (the break reminder, the music) are then there as they are in play.
    private const string ToModes = "wait 3.5\ntap-if-shown AlertButton_OK\ntap-if-shown SplashSceneScript.m_PrivacyOkButton\n"
        + "tap SplashSceneScript.m_PlayButton\nwait 0.6\ntap-if-shown HouseAd_Close\n";
    private static readonly Dictionary<string, string> Flows = new()
    {
        ["SplashScene"] = "wait 3.5\ntap-if-shown AlertButton_OK\ntap-if-shown SplashSceneScript.m_PrivacyOkButton\n",
        ["ModeSelecationScene"] = ToModes,
        ["GameScene_NormalMode"] = ToModes + "tap ModeSelecationSceneScript.m_NextButton\ntap CompetitiveSceneScript.m_BingoNormalModeButton\nwait 3\nexpect-scene GameScene_NormalMode\n",
        ["GameScene_CompitetiveMode"] = ToModes + "tap ModeSelecationSceneScript.m_NextButton\ntap CompetitiveSceneScript.m_BingoModeButton\nwait 3\nexpect-scene GameScene_CompitetiveMode\n",
        ["GameScene_TTT_CompetitiveMode"] = ToModes + "tap ModeSelecationSceneScript.m_NextButton\ntap CompetitiveSceneScript.m_TTTModeButton\n"
            + "tap CompetitiveSceneScript.m_NextButton\nwait 3\nexpect-scene GameScene_TTT_CompetitiveMode\n",
        ["OnLineModeScene"] = ToModes + "tap ModeSelecationSceneScript.m_NextButton\ntap CompetitiveSceneScript.m_LiveModeButton\nwait 2\n"
            + "type Sam\ntap-if-shown LiveModeSelectedScript.m_OkButton\nwait 1\nexpect-scene OnLineModeScene\n",
    };

    /// <summary>The game seconds a flow waits, which a whole process spends before its screen is reached.</summary>
    private static float FlowSeconds(string flow) => flow.Split('\n').Where(l => l.StartsWith("wait ")).Sum(l => float.Parse(l[5..], CultureInfo.InvariantCulture));

    public static bool Handles(string mode) => mode is "screens" or "launch" or "first-frame" or "changes" or "check" or "start" or "frames" or "flow-frames" or "bare-frames" or "bare-idle" or "friends";

    public static int Run(string[] args) => args[0] switch
    {
        "screens" => Drive(Count(args, 1, 3), args.Skip(2).ToArray(), frames: true),
        "launch" => Drive(Count(args, 1, 3), args.Skip(2).ToArray(), frames: false),
        "first-frame" => Drive(Count(args, 1, 9), args.Skip(2).ToArray(), frames: false, firstFrameOnly: true),
        "frames" => Frames(args[1], Count(args, 2, 1000), args.Length > 3 ? args[3] : null, throughFlow: false),
        "flow-frames" => Frames(args[1], Count(args, 2, 1000), args.Length > 3 ? args[3] : null, throughFlow: true),
        "bare-frames" => BareFrames(Count(args, 1, 1000)),
        "bare-idle" => BareIdle(args[1], float.Parse(args[2], CultureInfo.InvariantCulture)),
        "friends" => Friends(Count(args, 1, 1000), args.Length > 2 ? args[2] : null),
        "changes" => Changes(args[1], Count(args, 2, 3)),
        "check" => Check(args[1], Count(args, 2, 300)),
        "start" => Start(),
        _ => 2,
    };

    private static int Count(string[] args, int at, int fallback) =>
        args.Length > at && int.TryParse(args[at], out var n) ? n : fallback;

    // ---- the driver ----

    /// <summary>Several published folders are each measured in every round, named by their folder, to compare builds.</summary>
    private static int Drive(int rounds, string[] published, bool frames, bool firstFrameOnly = false)
    {
        var publishedGames = published.Select(dir => (
            Key: published.Length == 1 ? "published home " : $"published {Path.GetFileName(Path.TrimEndingDirectorySeparator(dir))} home ",
            Game: Path.GetFullPath(Path.Combine(dir, "Numora")))).ToList();
        foreach (var (_, game) in publishedGames)
            if (!File.Exists(game)) { Console.Error.WriteLine($"no game at {game}"); return 2; }
        var results = new Dictionary<string, List<double>>();
        void Add(string key, double value)
        {
            if (!results.TryGetValue(key, out var list)) results[key] = list = new List<double>();
            list.Add(value);
        }
        for (int round = 0; round < rounds; round++)
        {
            Console.Error.WriteLine($"round {round + 1} of {rounds}");
            if (frames)
            {
                foreach (var (k, v) in Child("bare-frames", "1000")) Add("bare " + k, v);
                foreach (var scene in Scenes)
                {
                    foreach (var (k, v) in Child("frames", scene, "1000")) Add(scene + " " + k, v);
                    foreach (var (k, v) in Child("flow-frames", scene, "1000")) Add(scene + " via home " + k, v);
                }
                foreach (var (k, v) in Child("friends", "1000")) Add("friends " + k, v);
            }
            foreach (var (k, v) in Whole(bare: true, firstFrameOnly: firstFrameOnly)) Add("bare " + k, v);
            foreach (var (k, v) in Whole(bare: false, firstFrameOnly: firstFrameOnly)) Add("home " + k, v);
            if (!firstFrameOnly)
                foreach (var (k, v) in Whole(bare: false, flow: Flows["GameScene_NormalMode"])) if (k.StartsWith("idle")) Add("normal game " + k, v);
            foreach (var (key, game) in publishedGames)
            {
                foreach (var (k, v) in Whole(bare: false, game, firstFrameOnly)) Add(key + k, v);
                // The published game's own code idling in a Normal game, as the dev build's above.
                if (!firstFrameOnly)
                    foreach (var (k, v) in Whole(bare: false, game, flow: Flows["GameScene_NormalMode"]))
                        if (k.StartsWith("idle")) Add(key[..^"home ".Length] + "normal game " + k, v);
            }
        }
        Console.WriteLine($"medians of {rounds} rounds (bare = an empty raylib window with the game's window flags)");
        foreach (var (key, values) in results.OrderBy(r => r.Key, StringComparer.Ordinal))
        {
            values.Sort();
            Console.WriteLine($"  {key,-58} {values[values.Count / 2],10:0.000}");
        }
        IEnumerable<string> Screens(string measure) => Scenes.SelectMany(s => new[] { s + " " + measure, s + " via home " + measure }).Append("bare " + measure);
        Ratio(results, "per drawn frame, main-thread CPU ms", Screens("cpu_ms"), "bare cpu_ms");
        Ratio(results, "per drawn frame, whole-process CPU ms (the renderer's own threads too)", Screens("process_cpu_ms"), "bare process_cpu_ms");
        string[] Of(string measure) => publishedGames.Select(g => g.Key + measure).Prepend("home " + measure).Append("bare " + measure).ToArray();
        Ratio(results, "start to first frame ms", Of("first_frame_ms"), "bare first_frame_ms");
        Difference(results, "resident memory MiB", Of("rss_mib"), "bare rss_mib");
        return 0;
    }

    private static void Ratio(Dictionary<string, List<double>> results, string title, IEnumerable<string> keys, string baseline)
    {
        if (!results.TryGetValue(baseline, out var b)) return;
        double bm = b[b.Count / 2];
        Console.WriteLine(title + " against the bare window:");
        foreach (var k in keys)
            if (results.TryGetValue(k, out var v)) Console.WriteLine($"  {k,-40} {v[v.Count / 2] / bm,6:0.00} x");
    }

    private static void Difference(Dictionary<string, List<double>> results, string title, IEnumerable<string> keys, string baseline)
    {
        if (!results.TryGetValue(baseline, out var b)) return;
        double bm = b[b.Count / 2];
        Console.WriteLine(title + " beyond the bare window's:");
        foreach (var k in keys)
            if (results.TryGetValue(k, out var v)) Console.WriteLine($"  {k,-40} {v[v.Count / 2] - bm,7:+0.0;-0.0}");
    }

    private static string Self => Path.Combine(AppContext.BaseDirectory, "Numora.WindowTools.dll");

    /// <summary>Runs a child of this tool and reads its "name=value" result lines.</summary>
    private static IEnumerable<(string, double)> Child(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Self);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var lines = new List<string>();
        while (p.StandardOutput.ReadLine() is string line) lines.Add(line);
        p.WaitForExit();
        var found = new List<(string, double)>();
        foreach (var line in lines)
        {
            int eq = line.IndexOf('=');
            if (!line.StartsWith("result ") || eq < 0) continue;
            found.Add((line[7..eq], double.Parse(line[(eq + 1)..], CultureInfo.InvariantCulture)));
        }
        if (found.Count == 0) Console.Error.WriteLine($"child {string.Join(' ', args)} gave no result (exit {p.ExitCode})");
        return found;
    }

    /// <summary>
    /// A whole process from outside: start to the first frame shown (the first colour its window shows, read
    /// back from the X server, so nothing in the process is asked to take a picture that would stay in its
    /// memory), CPU of every thread over 10 idle seconds, and resident memory at the end. The game runs as the
    /// player starts it: the dev build through dotnet, or a published game from its native executable.
    /// <paramref name="firstFrameOnly"/> ends the process at its first frame, for many quick rounds of start alone.
    /// </summary>
    /// <paramref name="flow"/> is script steps run first, from home, so the idle seconds are those of the screen they reach.
    private static IEnumerable<(string, double)> Whole(bool bare, string? publishedGame = null, bool firstFrameOnly = false, string? flow = null)
    {
        using var x = WindowClose.X11.Open() ?? throw new InvalidOperationException("no X display (run under xvfb-run -a)");
        string dir = Directory.CreateTempSubdirectory("numora-bench-").FullName;
        // The home screen's entrance takes about four seconds; idle is measured once it has settled.
        const float idleSeconds = 10;
        float settle = 6 + (flow == null ? 0 : FlowSeconds(flow));
        var psi = new ProcessStartInfo(publishedGame ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (bare)
        {
            psi.ArgumentList.Add(Self);
            psi.ArgumentList.Add("bare-idle");
            psi.ArgumentList.Add("-");
            psi.ArgumentList.Add((idleSeconds + settle + 1).ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            string script = Path.Combine(dir, "idle.txt");
            File.WriteAllText(script, flow + string.Create(CultureInfo.InvariantCulture, $"wait {idleSeconds + 7}\nquit\n"));
            if (publishedGame is null) psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Numora.dll"));
            foreach (var a in new[] { "--data-dir", Path.Combine(dir, "data"), "--script", script, "--seed", "1" }) psi.ArgumentList.Add(a);
        }
        var started = Stopwatch.GetTimestamp();
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var window = x.WaitForWindowOf(p, TimeSpan.FromSeconds(60), pollMs: 1);
        var deadline = Stopwatch.GetTimestamp() + 60 * Stopwatch.Frequency;
        while (window != 0 && !x.ShowsColour(window) && Stopwatch.GetTimestamp() < deadline && !p.HasExited) Thread.Sleep(1);
        if (window == 0 || p.HasExited || Stopwatch.GetTimestamp() >= deadline) { Console.Error.WriteLine("no first frame"); if (!p.HasExited) p.Kill(); yield break; }
        double firstFrame = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        if (firstFrameOnly)
        {
            p.Kill();
            p.WaitForExit();
            try { Directory.Delete(dir, true); } catch (IOException) { }
            yield return ("first_frame_ms", firstFrame);
            yield break;
        }
        Thread.Sleep(TimeSpan.FromSeconds(settle));
        p.Refresh();
        var cpu0 = p.TotalProcessorTime;
        var t0 = Stopwatch.GetTimestamp();
        Thread.Sleep(TimeSpan.FromSeconds(idleSeconds));
        p.Refresh();
        var cpu1 = p.TotalProcessorTime;
        double wall = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        double rss = p.WorkingSet64 / (1024.0 * 1024.0);
        p.WaitForExit(30_000);
        if (!p.HasExited) p.Kill();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        yield return ("first_frame_ms", firstFrame);
        yield return ("idle_cpu_percent_of_one_core", (cpu1 - cpu0).TotalSeconds / wall * 100);
        yield return ("rss_mib", rss);
    }

    // ---- children ----

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);
    private struct TimeSpec { public long Seconds; public long Nanoseconds; }

    /// <summary>CPU time of the calling thread.</summary>
    private static double ThreadCpuMs()
    {
        ClockGetTime(3 /* CLOCK_THREAD_CPUTIME_ID */, out var t);
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }

    /// <summary>CPU time of every thread of this process.</summary>
    private static double ProcessCpuMs() => Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;

    private static void BareWindow()
    {
        // The game window's flags and size, so the comparison is of what is drawn, not of the window.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        RL.SetConfigFlags(RaylibFrontend.WindowFlags);
        RL.InitWindow(540, 960, "bare");
    }

    private static void BareFrame()
    {
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(43, 35, 64, 255));
        RL.EndDrawing();
    }

    private static int BareFrames(int frames)
    {
        BareWindow();
        RL.SetTargetFPS(0);
        for (int i = 0; i < WarmFrames; i++) BareFrame();
        double c0 = ThreadCpuMs(), p0 = ProcessCpuMs();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long worst = 0, t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            long t = Stopwatch.GetTimestamp();
            BareFrame();
            worst = Math.Max(worst, Stopwatch.GetTimestamp() - t);
        }
        // Read before anything reported allocates.
        double allocated = GC.GetAllocatedBytesForCurrentThread() - a0, cpu = ThreadCpuMs() - c0, process = ProcessCpuMs() - p0;
        double wall = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        Report("cpu_ms", cpu / frames);
        Report("process_cpu_ms", process / frames);
        Report("alloc_bytes_per_frame", allocated / frames);
        // Wall time per frame, for the friends list's scrolling to be read beside.
        Report("wall_ms_per_frame", wall / frames);
        Report("worst_frame_ms", worst * 1000.0 / Stopwatch.Frequency);
        RL.CloseWindow();
        return 0;
    }

    private static int BareIdle(string marker, float seconds)
    {
        BareWindow();
        RL.SetTargetFPS(60);
        BareFrame();
        // "-" takes no picture, for a memory figure that holds nothing a player's window would not.
        if (marker != "-")
        {
            RL.TakeScreenshot(Path.GetFileName(marker));
            var cwdShot = Path.Combine(Environment.CurrentDirectory, Path.GetFileName(marker));
            if (File.Exists(cwdShot)) File.Move(cwdShot, marker, true);
        }
        var end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < end && !RL.WindowShouldClose()) BareFrame();
        RL.CloseWindow();
        return 0;
    }

    private static (EngineApp App, RaylibFrontend Window, string Dir) Game(string scene)
    {
        string dir = Directory.CreateTempSubdirectory("numora-bench-").FullName;
        var window = new RaylibFrontend(new RaylibOptions
        {
            FontPath = NumoraGame.Resources.Resolve("fonts/Andika-Regular.ttf"),
            Audio = false,
            Art = Numora.Common.Art.GameArt.Catalog,
            TargetFps = 0,
        });
        var app = new EngineApp(new EngineOptions
        {
            DataDirectory = dir,
            Resources = NumoraGame.Resources,
            Audio = window.Audio,
            Config = NumoraGame.LoadConfig(Array.Empty<string>()),
            Seed = 1,
        });
        NumoraGame.Setup(app);
        app.Scenes.LoadScene(scene);
        return (app, window, dir);
    }

    private static void Step(EngineApp app, RaylibFrontend window)
    {
        window.PollInput(app);
        app.Frame();
        window.Draw(app);
    }

    /// <summary>
    /// A screen's steady frames timed; SHOT, if given, gets a screenshot of the last one. Through the flow, the
    /// screen is reached from home by a child's taps instead of being loaded alone.
    /// </summary>
    private static int Frames(string scene, int frames, string? shot, bool throughFlow)
    {
        var (app, window, dir) = Game(throughFlow ? "SplashScene" : scene);
        if (throughFlow)
        {
            var steps = new ScriptRunner(app, Flows[scene]);
            do Step(app, window); while (steps.AfterFrame(window));
            if (steps.Failed) { Console.Error.WriteLine(steps.FailureMessage); return 1; }
        }
        // Past the entrance animations, so the frames measured are the screen's steady ones.
        var settled = Stopwatch.GetTimestamp() + 5 * Stopwatch.Frequency;
        while (Stopwatch.GetTimestamp() < settled) Step(app, window);
        int settlingClears = window.AtlasClears;
        double c0 = ThreadCpuMs(), p0 = ProcessCpuMs();
        var bakes0 = window.Bakes;
        var build = TimeSpan.Zero;
        long flushes = 0;
        double redrawn = 0;
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            Step(app, window);
            build += window.LastDrawTime;
            flushes += window.LastFrameFlushes;
            redrawn += window.LastFrameRedrawn;
        }
        // Read before anything reported allocates.
        double allocated = GC.GetAllocatedBytesForCurrentThread() - a0, cpu = ThreadCpuMs() - c0, process = ProcessCpuMs() - p0;
        Report("cpu_ms", cpu / frames);
        Report("process_cpu_ms", process / frames);
        // Walking the tree and handing vertices to raylib, before the driver draws them.
        Report("build_ms", build.TotalMilliseconds / frames);
        Report("flushes_per_frame", flushes / (double)frames);
        // The share of the window drawn again in a frame, on average: the rest is shown as it was.
        Report("redrawn_share", redrawn / frames);
        Report("alloc_bytes_per_frame", allocated / frames);
        Report("bakes_per_frame", (window.Bakes.Labels + window.Bakes.Art - bakes0.Labels - bakes0.Art) / (double)frames);
        Report("shapes_per_frame", window.LastFrameCounts.Shapes);
        Report("glyph_quads_per_frame", window.LastFrameCounts.Glyphs);
        Report("hidden_per_frame", window.LastFrameHidden);
        // How often the shared texture of baked art filled up while the screen opened and settled, and its size.
        Report("atlas_clears_settling", settlingClears);
        Report("atlas_mpixels", window.AtlasSize.Width * window.AtlasSize.Height / 1e6);
        if (shot != null && !window.SaveScreenshot(shot)) Console.Error.WriteLine($"no screenshot written to {shot}");
        app.Quit();
        window.Dispose();
        app.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>The lobby's friends list with many stored friends: the frame that opens it, then frames of scrolling.</summary>
    private static int Friends(int count, string? shot)
    {
        var (app, window, dir) = Game("OnLineModeScene");
        for (int i = 0; i < WarmFrames; i++) Step(app, window);
        var friends = Numora.Persistence.PlayerProfile.FriendsList;
        for (int i = 0; i < count; i++) friends.Add("P" + (100000 + i).ToString(CultureInfo.InvariantCulture));
        Numora.Persistence.PlayerProfile.UpdateFriendList();
        var screen = app.Tree.Roots.SelectMany(r => r.GetComponentsInChildren<Numora.Online.Friends.ShowFriendScreen>(includeInactive: true)).First();

        int clears0 = window.AtlasClears;
        var open = Stopwatch.StartNew();
        screen.gameObject.SetActive(true);
        screen.DisplayFriends();
        double listed = open.Elapsed.TotalMilliseconds;
        Step(app, window);
        open.Stop();
        Report("open_ms", open.Elapsed.TotalMilliseconds);
        Report("open_rows_made_ms", listed);
        Report("open_atlas_clears", window.AtlasClears - clears0);
        // What the open frame could not bake is baked in the frames after it.
        var settleWorst = TimeSpan.Zero;
        for (int i = 0; i < 10; i++)
        {
            long t = Stopwatch.GetTimestamp();
            Step(app, window);
            var took = Stopwatch.GetElapsedTime(t);
            if (took > settleWorst) settleWorst = took;
        }
        Report("after_open_worst_frame_ms", settleWorst.TotalMilliseconds);
        clears0 = window.AtlasClears;

        var scroll = screen.gameObject.GetComponentsInChildren<ScrollView>().First();
        var centre = scroll.gameObject.WorldPosition;
        app.Input.PointerDown(centre);
        var bakes0 = window.Bakes;
        const int frames = 300;
        var worst = TimeSpan.Zero;
        var all = Stopwatch.StartNew();
        double c0 = ThreadCpuMs();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t = Stopwatch.GetTimestamp();
            app.Input.PointerMove(centre + new Vector2(0, (i % 100) * 6));
            app.Frame();
            window.Draw(app);
            var took = Stopwatch.GetElapsedTime(t);
            if (took > worst) worst = took;
        }
        // Read before anything reported allocates.
        double allocated = GC.GetAllocatedBytesForCurrentThread() - a0;
        Report("scroll_cpu_ms_per_frame", (ThreadCpuMs() - c0) / frames);
        Report("scroll_alloc_bytes_per_frame", allocated / frames);
        Report("scroll_bakes_per_frame", (window.Bakes.Labels + window.Bakes.Art - bakes0.Labels - bakes0.Art) / (double)frames);
        Report("scroll_wall_ms_per_frame", all.Elapsed.TotalMilliseconds / frames);
        Report("scroll_worst_frame_ms", worst.TotalMilliseconds);
        Report("scroll_atlas_clears", window.AtlasClears - clears0);
        app.Input.PointerUp(centre);
        if (shot != null)
        {
            for (int i = 0; i < 30; i++) Step(app, window);
            if (!window.SaveScreenshot(shot)) Console.Error.WriteLine($"no screenshot written to {shot}");
        }
        app.Quit();
        window.Dispose();
        app.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>
    /// Lists what still changes on a screen after it has settled, once a second: whatever is listed keeps
    /// the window drawing.
    /// </summary>
    private static int Changes(string scene, int seconds)
    {
        var (app, window, dir) = Game(scene);
        var end = Stopwatch.GetTimestamp() + 2 * Stopwatch.Frequency;
        while (Stopwatch.GetTimestamp() < end) { window.PollInput(app); app.Frame(); window.Render(app); }
        for (int s = 0; s < seconds; s++)
        {
            var before = Snapshot(app);
            long drawn = window.FramesDrawn;
            end = Stopwatch.GetTimestamp() + Stopwatch.Frequency;
            while (Stopwatch.GetTimestamp() < end) { window.PollInput(app); app.Frame(); window.Render(app); }
            var after = Snapshot(app);
            Console.WriteLine($"second {s + 1}: {window.FramesDrawn - drawn} frames drawn, atlas cleared {window.AtlasClears} times, {window.AtlasSize}");
            foreach (var (path, state) in after)
                if (!before.TryGetValue(path, out var old) || old != state) Console.WriteLine($"  {path}: {old} -> {state}");
        }
        app.Quit();
        window.Dispose();
        app.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>
    /// "check SCENE [FRAMES]": draws a screen's frames (opened from home, with no first-start notice over it) only
    /// where they changed, and each again whole, and says where the kept picture differs from the whole one.
    /// </summary>
    private static int Check(string scene, int frames)
    {
        var (app, window, dir) = Game("SplashScene");
        var steps = new ScriptRunner(app, Flows["SplashScene"]);
        do Step(app, window); while (steps.AfterFrame(window));
        app.Scenes.LoadScene(scene);
        // The frame a screen opens in may show some art drawn as shapes that the next frames bake: alike to the
        // eye, not to the pixel. The comparison starts after it.
        for (int i = 0; i < 2; i++) Step(app, window);
        int bad = 0;
        for (int f = 0; f < frames && bad < 5; f++)
        {
            window.PollInput(app);
            app.Frame();
            window.Draw(app);
            var kept = window.CaptureWindow()!.Value;
            window.RedrawWhole();
            window.Draw(app);
            var whole = window.CaptureWindow()!.Value;
            int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1, off = 0;
            for (int i = 0; i < kept.Rgba.Length; i += 4)
            {
                if (Math.Abs(kept.Rgba[i] - whole.Rgba[i]) + Math.Abs(kept.Rgba[i + 1] - whole.Rgba[i + 1]) + Math.Abs(kept.Rgba[i + 2] - whole.Rgba[i + 2]) <= 6) continue;
                int x = i / 4 % kept.Width, y = i / 4 / kept.Width;
                (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
                off++;
            }
            if (off == 0) continue;
            if (bad++ == 0)
            {
                Save(kept, "check-kept.png");
                Save(whole, "check-whole.png");
            }
            Console.WriteLine($"frame {f}: {off} pixels differ, within ({x0}, {y0})-({x1}, {y1})");
        }
        Console.WriteLine(bad == 0 ? $"{frames} frames: every kept picture matches the whole one" : "kept pictures differ");
        app.Quit();
        window.Dispose();
        app.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return bad == 0 ? 0 : 1;
    }

    private static unsafe void Save((int Width, int Height, byte[] Rgba) shot, string path)
    {
        fixed (byte* data = shot.Rgba)
            RL.ExportImage(new Image { Data = data, Width = shot.Width, Height = shot.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, path);
    }

    private static Dictionary<string, string> Snapshot(EngineApp app)
    {
        var map = new Dictionary<string, string>();
        foreach (var go in app.Tree.DrawOrder)
        {
            var parts = new List<string> { $"{go.LocalPosition} {go.LocalScale} {go.LocalRotation}" };
            foreach (var c in go.Components)
                if (c is Sprite sp) parts.Add($"sprite {sp.SpriteName} {sp.Width}x{sp.Height} {sp.Color} {sp.FillAmount}");
                else if (c is Label l) parts.Add($"label '{l.Text}' {l.Color}");
                else if (c is Panel p) parts.Add($"panel {p.Alpha}");
            map[go.Path + "#" + go.GetHashCode()] = string.Join("; ", parts);
        }
        return map;
    }

    /// <summary>Where the time to the first frame goes, from the process's start.</summary>
    private static int Start()
    {
        var t0 = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        void Mark(string what) => Report("start_" + what + "_ms", (DateTime.UtcNow - t0).TotalMilliseconds);
        Mark("main");
        string dir = Directory.CreateTempSubdirectory("numora-bench-").FullName;
        var window = new RaylibFrontend(new RaylibOptions { FontPath = NumoraGame.Resources.Resolve("fonts/Andika-Regular.ttf"), Audio = false, Art = Numora.Common.Art.GameArt.Catalog });
        Mark("window");
        var app = new EngineApp(new EngineOptions
        {
            DataDirectory = dir, Resources = NumoraGame.Resources, Audio = window.Audio,
            Config = NumoraGame.LoadConfig(Array.Empty<string>()), Seed = 1,
        });
        NumoraGame.Setup(app);
        Mark("app");
        app.Scenes.LoadScene(Numora.Foundation.SceneNames.Home);
        window.PollInput(app);
        app.Frame();
        Mark("first_update");
        window.Draw(app);
        Mark("first_frame");
        window.Draw(app);
        Mark("second_frame");
        app.Quit();
        window.Dispose();
        app.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }

    private static void Report(string name, double value) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"result {name}={value:0.000}"));
}
