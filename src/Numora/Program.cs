using Numora.Foundation;
using Numora;
using Numora.Engine.Core;
using Numora.Engine.Hosting;
using Numora.Engine.Platform;
using Numora.Engine.Timing;

// The online services a game started for this computer run in their own background process.
if (Numora.Live.Network.EmbeddedServices.IsServiceCommand(args)) return await Numora.Live.Network.EmbeddedServices.RunServiceAsync(args);

var cli = CommandLine.Parse(args);
if (cli.Error != null)
{
    Console.Error.WriteLine($"Numora: {cli.Error}");
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}

AppConfig config;
try
{
    config = NumoraGame.LoadConfig(cli.ConfigArgs);
}
catch (ConfigFileException e)
{
    Console.Error.WriteLine($"Numora: configuration file {e.FilePath} cannot be read: {e.Reason}");
    return 2;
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
        return 2;
    }
}

int? seed = int.TryParse(config["Seed"], out var s) ? s : null;
ManualClock? simulated = cli.Headless ? new ManualClock(DateTime.UtcNow) : null;

using var folderLock = DataFolderLock.TryAcquire(dataDir);
// An export asks for no window, even when it has to be refused.
if (folderLock == null) return SecondGame.Refuse(dataDir, cli.Headless || config["ExportStats"] != null, config, scriptText);

// --export-stats FILE.csv writes every statistic and ends, with no window.
if (config["ExportStats"] is string exportPath) return ExportCommand.Run(dataDir, config, exportPath);

// The game is built while the window opens.
IFrontend frontend;
(EngineApp App, Numora.Live.Network.EmbeddedServices Online) game;
if (cli.Headless) game = MakeGame(frontend = new HeadlessFrontend());
else (frontend, game) = Frontends.OpenWindowWhile(config, MakeGame);
using var app = game.App;
var onlineServices = game.Online;
if (!cli.Headless && config.Warnings.Count > 0) foreach (string warning in config.Warnings) Console.Error.WriteLine($"Numora: {warning}");

var loop = new GameLoop(app, frontend, simulated);
// What start-up read and made (layout markup, configuration text, sound samples) is garbage once the first screen
// is up, but a still screen allocates nothing, so no collection would ever hand it back: one does, a few seconds in.
_ = Task.Delay(TimeSpan.FromSeconds(5)).ContinueWith(_ => GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true), TaskScheduler.Default);
if (scriptText != null) loop.Script = new ScriptRunner(app, scriptText);
int code;
using (QuitPath.ListenForSignals(loop, app.Log)) code = loop.Run();
await QuitPath.FinishAsync(app, frontend, StopOnlineServices);
return code;

(EngineApp, Numora.Live.Network.EmbeddedServices) MakeGame(IFrontend frontend)
{
    var app = new EngineApp(new EngineOptions
    {
        DataDirectory = dataDir,
        Resources = NumoraGame.Resources,
        Clock = simulated ?? (IClock)new SystemClock(),
        Audio = frontend is IHasAudio withAudio ? withAudio.Audio : new Numora.Engine.Audio.RecordingAudio(),
        Clipboard = frontend as Numora.Engine.Platform.IClipboard,
        Config = config,
        Seed = seed,
        Log = new EngineLog { EchoToConsole = cli.Headless, EchoErrorsToConsole = true },
    });
    foreach (string warning in config.Warnings) app.Log.Warn(warning);
    if (folderLock.Unheld != null) app.Log.Warn($"data folder {dataDir} is not locked for this game: {folderLock.Unheld}");
    NumoraGame.Setup(app);
    // With the loopback default and nothing answering there, the first online screen starts the services.
    var online = Numora.Live.Network.EmbeddedServices.Install(app);
    // --StartScene=NAME opens another screen first, for checking one screen by hand. It is built here, so the
    // first frame only draws it; a name that is no scene is refused, with its log line, by LoadScene.
    string start = config.Get("StartScene", SceneNames.Home);
    if (app.Layouts.SceneExists(start)) app.Scenes.LoadNow(start);
    else app.Scenes.LoadScene(start);
    return (app, online);
}

// The one place the quit path lets go of the online services: they outlive this game, but a start under way is finished.
Task StopOnlineServices(CancellationToken cancel) => onlineServices.ReleaseAsync(cancel);
