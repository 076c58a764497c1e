using Numora;
using Numora.Engine.Core;
using Numora.Engine.Hosting;
using Numora.Engine.Timing;

var cli = CommandLine.Parse(args);
if (cli.Error != null)
{
    Console.Error.WriteLine(cli.Error);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}

var config = NumoraGame.LoadConfig(cli.ConfigArgs);
string dataDir = config.Get("DataDir", Path.Combine(
    Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Numora"));
string? scriptPath = config["Script"];
string? scriptText = null;
if (scriptPath != null)
{
    try { scriptText = File.ReadAllText(scriptPath); }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"cannot read script {scriptPath}: {e.Message}");
        return 2;
    }
}

int? seed = int.TryParse(config["Seed"], out var s) ? s : null;
ManualClock? simulated = cli.Headless ? new ManualClock(DateTime.UtcNow) : null;
IFrontend frontend = cli.Headless ? new HeadlessFrontend() : Frontends.CreateWindow(config);

using var app = new EngineApp(new EngineOptions
{
    DataDirectory = dataDir,
    Resources = NumoraGame.Resources,
    Clock = simulated ?? (IClock)new SystemClock(),
    Audio = frontend is IHasAudio withAudio ? withAudio.Audio : new Numora.Engine.Audio.RecordingAudio(),
    Config = config,
    Seed = seed,
});
app.Log.EchoToConsole = cli.Headless;
NumoraGame.Setup(app);
// --StartScene=NAME opens another screen first, for checking one screen by hand.
app.Scenes.LoadScene(config.Get("StartScene", NumoraGame.FirstScene));

// With the loopback default and nothing answering there, this game hosts the online services itself.
var embeddedServer = StartEmbeddedServer(config.Get("Online:ServerUrl"), app.Log);

var loop = new GameLoop(app, frontend, simulated);
if (scriptText != null) loop.Script = new ScriptRunner(app, scriptText);
int code = loop.Run();
frontend.Dispose();
if (await embeddedServer is { } server) await server.DisposeAsync();
return code;

static async Task<Numora.Server.Hosting.NumoraServerHost?> StartEmbeddedServer(string url, EngineLog log)
{
    try
    {
        var host = await Numora.Online.Network.EmbeddedServer.StartIfNeededAsync(url, TimeSpan.FromSeconds(1));
        if (host != null) log.Info($"online services started in this game at {host.Url}");
        return host;
    }
    catch (Exception e)
    {
        // Offline play goes on; the online screens report the missing server.
        log.Error($"embedded online services did not start: {e.Message}");
        return null;
    }
}
