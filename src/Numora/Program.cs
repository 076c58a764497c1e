using Numora.Foundation;
using Numora;
using Numora.Engine.Core;
using Numora.Engine.Hosting;
using Numora.Engine.Platform;
using Numora.Engine.Timing;

// The online services a game started for this computer run in their own background process.
if (Numora.Online.Network.EmbeddedServices.IsServiceCommand(args)) return await Numora.Online.Network.EmbeddedServices.RunServiceAsync(args);

var cli = CommandLine.Parse(args);
if (cli.Error != null)
{
    Console.Error.WriteLine($"Numora: {cli.Error}");
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (cli.Has("--help") || cli.Has("--version") || cli.Has("--man-page"))
{
    Console.Out.Write(cli.Has("--help") ? CommandLine.Help(cli.HelpLanguage(Environment.GetEnvironmentVariable))
        : cli.Has("--version") ? $"Numora {CommandLine.Version}{Environment.NewLine}"
        : CommandLine.ManPage(DateOnly.FromDateTime(DateTime.UtcNow)));
    return 0;
}

// A game with a window begins opening it here, unshown, on the thread that draws it, while the configuration
// is read, the data folder locked and the game built on another: a software renderer takes a quarter of a
// second over a window. A start-up that ends without one closes it unseen.
bool windowed = !cli.Headless && !cli.Exports;
var preparing = Task.Run(() => Prepare(cli, windowed));
if (windowed) Frontends.BeginOpening();
var start = preparing.GetAwaiter().GetResult();
if (start.Exit is int refused)
{
    Frontends.LetGoUnshown();
    return refused;
}
var config = start.Config!;

using var folderLock = start.Lock;
if (folderLock == null)
{
    // An export asks for no window, even when it has to be refused.
    int second = SecondGame.Refuse(start.DataDir, cli.Headless || ExportCommand.Asked(config) != null, config, start.Script);
    Frontends.LetGoUnshown();
    return second;
}

// --export-stats FILE.csv (every statistic) and --export-attempts FILE.csv (every answer) write and end, with no window.
if (ExportCommand.Asked(config) is { } export)
{
    Frontends.LetGoUnshown();
    return ExportCommand.Run(start.DataDir, config, export.Path, export.What, export.Write);
}

IFrontend frontend;
(EngineApp App, Numora.Online.Network.EmbeddedServices Online) game;
if (cli.Headless) game = MakeGame(start, cli, frontend = new HeadlessFrontend());
else (frontend, game) = start.OpenWindow!();
using var app = game.App;
app.MakeCurrent(); // the game may have been built on another thread, whose app this flow does not see
var onlineServices = game.Online;
if (!cli.Headless && config.Warnings.Count > 0) foreach (string warning in config.Warnings) Console.Error.WriteLine($"Numora: {warning}");

var loop = new GameLoop(app, frontend, start.Simulated);
// What start-up read and made (layout markup, configuration text, sound samples) is garbage once the first screen
// is up, but a still screen allocates nothing, so no collection would ever hand it back: one does, a few seconds in,
// and the C heap's free pages go back too (about 3 MiB at home).
_ = Task.Delay(TimeSpan.FromSeconds(5)).ContinueWith(_ =>
{
    GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    NativeHeap.GiveBackFreePages();
}, TaskScheduler.Default);
if (start.Script != null) loop.Script = new ScriptRunner(app, start.Script);
int code;
using (QuitPath.ListenForSignals(loop, app.Log)) code = loop.Run();
await QuitPath.FinishAsync(app, frontend, StopOnlineServices);
return code;

// The configuration, the script and the data folder's lock; for a game with a window, the game is built too.
static Start Prepare(CommandLine cli, bool windowed)
{
    AppConfig config;
    try
    {
        config = NumoraGame.LoadConfig(cli.ConfigArgs);
    }
    catch (ConfigFileException e)
    {
        Console.Error.WriteLine($"Numora: configuration file {e.FilePath} cannot be read: {e.Reason}");
        return new Start { Exit = 2 };
    }

    string dataDir = config.Get("DataDir", Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Numora"));
    string? scriptPath = config["Script"];
    string? scriptText = null;
    if (scriptPath != null)
    {
        try { scriptText = File.ReadAllText(scriptPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Numora: cannot read script {scriptPath}: {e.Message}");
            return new Start { Exit = 2 };
        }
    }

    var start = new Start
    {
        Config = config,
        DataDir = dataDir,
        Script = scriptText,
        Seed = int.TryParse(config["Seed"], out var s) ? s : null,
        Simulated = cli.Headless ? new ManualClock(DateTime.UtcNow) : null,
        Lock = DataFolderLock.TryAcquire(dataDir),
    };
    if (!windowed || start.Lock == null || ExportCommand.Asked(config) != null) return start;
    return start with { OpenWindow = Frontends.BuildForWindow(config, window => MakeGame(start, cli, window)) };
}

static (EngineApp, Numora.Online.Network.EmbeddedServices) MakeGame(Start start, CommandLine cli, IFrontend frontend)
{
    var config = start.Config!;
    var app = new EngineApp(new EngineOptions
    {
        DataDirectory = start.DataDir,
        Resources = NumoraGame.Resources,
        Clock = start.Simulated ?? (IClock)new SystemClock(),
        Audio = frontend is IHasAudio withAudio ? withAudio.Audio : new Numora.Engine.Audio.RecordingAudio(),
        Clipboard = frontend as Numora.Engine.Platform.IClipboard,
        Config = config,
        Seed = start.Seed,
        Log = new EngineLog { EchoToConsole = cli.Headless, EchoErrorsToConsole = true },
        SharedFolders = [Numora.Reports.StatsExport.Folder],
    });
    app.Log.CatchUnhandledErrors();
    foreach (string warning in config.Warnings) app.Log.Warn(warning);
    if (start.Lock!.Unheld != null) app.Log.Warn($"data folder {start.DataDir} is not locked for this game: {start.Lock.Unheld}");
    NumoraGame.Setup(app);
    Numora.Persistence.Leftovers.Clean(start.DataDir, app.Log);
    // With the loopback default and nothing answering there, the first online screen starts the services.
    var online = Numora.Online.Network.EmbeddedServices.Install(app);
    // --StartScene=NAME opens another screen first, for checking one screen by hand. It is built here, so the
    // first frame only draws it; a name that is no scene is refused, with its log line, by LoadScene.
    string startScene = config.Get("StartScene", SceneNames.Home);
    if (app.Layouts.SceneExists(startScene)) app.Scenes.LoadNow(startScene);
    else app.Scenes.LoadScene(startScene);
    return (app, online);
}

// The one place the quit path lets go of the online services: they outlive this game, but a start under way is finished.
Task StopOnlineServices(CancellationToken cancel) => onlineServices.ReleaseAsync(cancel);

/// <summary>What the start-up read before the game runs; <see cref="Exit"/> set when it ends there.</summary>
internal sealed record Start
{
    public int? Exit { get; init; }
    public AppConfig? Config { get; init; }
    public string DataDir { get; init; } = "";
    public string? Script { get; init; }
    public int? Seed { get; init; }
    public ManualClock? Simulated { get; init; }
    public DataFolderLock? Lock { get; init; }
    /// <summary>For a game with a window: opens it, on the thread that draws, and hands over the game built for it.</summary>
    public Func<(IFrontend Window, (EngineApp App, Numora.Online.Network.EmbeddedServices Online) Game)>? OpenWindow { get; init; }
}
