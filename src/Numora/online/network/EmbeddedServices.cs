using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Numora.Engine.Core;
using Numora.Foundation;
using Numora.Online;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
#if !AHEAD_OF_TIME
using Numora.Server.Hosting;
#endif

namespace Numora.Online.Network;

/// <summary>
/// The online services for games on one computer. When the game is pointed at a loopback address where nothing
/// answers, the first online screen it opens starts them: this game's own executable, run in the background
/// with <see cref="ServiceFlag"/>. That process belongs to no window, so closing the game that started it drops
/// nobody's match; it ends itself once no game has been connected to it for <c>Online:EmbeddedIdleSeconds</c>.
/// </summary>
public sealed class EmbeddedServices
{
    public const string ServiceFlag = "--online-services";
    /// <summary>The services' own log, beside the log of the game that started them.</summary>
    public const string ServiceLogName = "online-services.log";
    private static readonly ConditionalWeakTable<EngineApp, EmbeddedServices> Installed = new();
    private static readonly HashSet<string> OnlineScenes = [SceneNames.OnlineLobby, SceneNames.OnlineMatch];
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromMilliseconds(500);
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(15);

    private readonly EngineLog _log;
    private readonly int _idleSeconds;
    private readonly string _serviceLogPath;
    private readonly object _gate = new();
    private Task _starting = Task.CompletedTask;
    // Done once the start under way has launched its process (or found it needless): all a quitting game waits for.
    private Task _launched = Task.CompletedTask;

    private EmbeddedServices(EngineLog log, int idleSeconds, string serviceLogPath)
    {
        _log = log;
        _idleSeconds = idleSeconds;
        _serviceLogPath = serviceLogPath;
    }

    /// <summary>Lets this game start the services: on its first online screen, and before any connection.</summary>
    public static EmbeddedServices Install(EngineApp app)
    {
        var services = new EmbeddedServices(app.Log, Math.Max(1, app.Config.GetInt("Online:EmbeddedIdleSeconds", 60)),
            Path.Combine(app.DataDirectory, "logs", ServiceLogName));
        Installed.AddOrUpdate(app, services);
        app.Scenes.SceneLoaded += name =>
        {
            if (OnlineScenes.Contains(name)) _ = services.EnsureRunningAsync(NetworkService.Of(app).ServerUrl, CancellationToken.None);
        };
        return services;
    }

    /// <summary>
    /// The client settings of a game: its configuration's, its log, and with embedded services (not in tests)
    /// the start of the services before a connection.
    /// </summary>
    public static OnlineClientOptions ClientOptionsOf(EngineApp app) => new()
    {
        BeforeConnect = Installed.TryGetValue(app, out var services) ? services.EnsureRunningAsync : null,
        AllowInsecureLan = app.Config.GetBool(AllowInsecureLanKey, false),
        Logger = new EngineLogProvider(app.Log).CreateLogger("Numora.Online"),
    };

    /// <summary>The setting that lets the chat sign in over plain http inside a home network.</summary>
    public const string AllowInsecureLanKey = "Online:AllowInsecureLan";

    /// <summary>
    /// Makes sure something answers at a loopback <paramref name="serverUrl"/>, starting the services if nothing
    /// does; other addresses are left alone. Concurrent callers share one start.
    /// </summary>
    public Task EnsureRunningAsync(string serverUrl, CancellationToken cancel)
    {
        if (LoopbackPort(serverUrl) is not { } port) return Task.CompletedTask;
        lock (_gate)
        {
            if (_starting.IsCompleted)
            {
                var launched = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                _launched = launched.Task;
                _starting = StartAsync(port, launched);
            }
            return _starting.WaitAsync(cancel);
        }
    }

    /// <summary>
    /// What the quit path lets go of: a start under way is seen through to its process being launched, so a game
    /// that quits right after opening an online screen still leaves the services running; nothing else is stopped.
    /// </summary>
    public Task ReleaseAsync(CancellationToken cancel)
    {
        lock (_gate) return _launched.WaitAsync(cancel);
    }

    private async Task StartAsync(int port, TaskCompletionSource launched)
    {
        try
        {
            if (await Answers(port)) return;
            using var process = Launch(port);
            _log.Info($"online services starting in the background on port {port} (process {process.Id}, log {_serviceLogPath})");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _log.Error($"online services could not be started: {e.Message}");
            return;
        }
        finally
        {
            launched.TrySetResult();
        }
        // A service that lost the port to another game's exits at once; whichever holds it will answer.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < StartTimeout)
        {
            if (await Answers(port)) return;
            await Task.Delay(100);
        }
        _log.Error($"online services did not answer on port {port} within {StartTimeout.TotalSeconds:0} s");
    }

    /// <summary>
    /// Whether this build can run the services itself. A game compiled ahead of time cannot (the hubs are bound
    /// by reflection), and its package carries the services as a build of their own in <see cref="ServicesFolder"/>.
    /// </summary>
    private static bool HostsServices => RuntimeFeature.IsDynamicCodeSupported;

    /// <summary>Beside a game that cannot host the services: the folder of the build that runs them.</summary>
    public const string ServicesFolder = "services";

    private static string ServicesExecutable()
    {
        if (HostsServices) return Environment.ProcessPath ?? throw new InvalidOperationException("the game's executable is unknown");
        string path = Path.Combine(AppContext.BaseDirectory, ServicesFolder, OperatingSystem.IsWindows() ? "Numora.exe" : "Numora");
        return File.Exists(path) ? path : throw new InvalidOperationException($"{path} is missing");
    }

    private Process Launch(int port)
    {
        var start = new ProcessStartInfo(ServicesExecutable())
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            // Its own pipes, never the game's: whoever reads the game's output must not wait for the services.
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Run as "dotnet Numora.dll", the executable is the host and the game is its first argument.
        if (HostsServices && Path.GetFileNameWithoutExtension(start.FileName) == "dotnet" && DevelopmentAssembly() is { Length: > 0 } dll)
            start.ArgumentList.Add(dll);
        start.ArgumentList.Add(ServiceFlag);
        start.ArgumentList.Add(port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        start.ArgumentList.Add(_idleSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        start.ArgumentList.Add(_serviceLogPath);
        return Process.Start(start) ?? throw new InvalidOperationException("the process did not start");
    }

    // Only a game run through dotnet asks, and that one is no single file.
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("SingleFile", "IL3000", Justification = "read only when run through dotnet")]
    private static string DevelopmentAssembly() => typeof(EmbeddedServices).Assembly.Location;

    private static int? LoopbackPort(string serverUrl)
    {
        if (!Uri.TryCreate(serverUrl, UriKind.Absolute, out var uri) || uri.Scheme != "http") return null;
        bool loopback = uri.Host == "localhost" || (IPAddress.TryParse(uri.Host, out var ip) && IPAddress.IsLoopback(ip));
        return loopback ? uri.Port : null;
    }

    private static async Task<bool> Answers(int port)
    {
        using var client = new TcpClient();
        using var timeout = new CancellationTokenSource(ProbeTimeout);
        try
        {
            await client.ConnectAsync(IPAddress.Loopback, port, timeout.Token);
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            return false;
        }
    }

    public static bool IsServiceCommand(string[] args) => args.Length > 0 && args[0] == ServiceFlag;

    [DllImport("libc", SetLastError = true)]
    private static extern int setsid();

    /// <summary>
    /// The background process: the services on the loopback port until no game has been connected for the
    /// idle time. Arguments: the flag, the port, the idle seconds, the log file. Nobody reads its console once
    /// the game that started it is gone, so what it has to say goes to that file.
    /// </summary>
    public static Task<int> RunServiceAsync(string[] args)
    {
#if AHEAD_OF_TIME
        // The game compiled ahead of time leaves the services' code out altogether.
        Console.Error.WriteLine($"Numora: this build does not run the online services; the one in {ServicesFolder}/ beside it does");
        return Task.FromResult(2);
    }
#else
        return RunAsync(args);
    }

    private static async Task<int> RunAsync(string[] args)
    {
        if (args.Length != 4 || !int.TryParse(args[1], out var port) || port is < 1 or > 65535
            || !int.TryParse(args[2], out var idleSeconds) || idleSeconds < 1 || args[3].Length == 0)
        {
            Console.Error.WriteLine($"usage: Numora {ServiceFlag} PORT IDLE_SECONDS LOG_FILE");
            return 2;
        }
        // Its own session: the terminal's Ctrl+C or hang-up, meant for a game, must not end the services.
        if (!OperatingSystem.IsWindows()) setsid();
        using var log = new EngineLog();
        log.OpenFile(args[3]);
        log.CatchUnhandledErrors();
        // A stop asked from outside (the session ending, an operator) ends them now, not at the idle minute;
        // heard from before the port answers, so a stop sent as soon as it does is not missed.
        using var stop = new CancellationTokenSource();
        string? stoppedBy = null;
        var signals = new List<IDisposable>();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try
            {
                signals.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    stoppedBy ??= context.Signal.ToString();
                    stop.Cancel();
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
        NumoraServerHost host;
        try
        {
            host = await NumoraServerHost.StartAsync($"http://127.0.0.1:{port}", logging: l =>
            {
                l.ClearProviders();
                l.SetMinimumLevel(LogLevel.Warning);
                l.AddProvider(new EngineLogProvider(log));
            });
        }
        catch (IOException e)
        {
            log.Info($"online services not started on port {port}: {e.Message} (another game's services serve this one)");
            return 0;
        }
        log.Info($"online services listening on port {port} (process {Environment.ProcessId})");
        try
        {
            await using (host)
            {
                var metrics = host.Services.GetRequiredService<ServerMetrics>();
                var idle = TimeSpan.FromSeconds(idleSeconds);
                // The idle time counts from the start too: the game that started it connects within it.
                try
                {
                    while (metrics.IdleFor < idle) await Task.Delay(TimeSpan.FromMilliseconds(Math.Min(1000, idle.TotalMilliseconds / 4)), stop.Token);
                    log.Info($"online services ending: no game connected for {idleSeconds} s");
                }
                catch (OperationCanceledException)
                {
                    // Leaving the block stops the host: no new connections, the open ones closed in order.
                    log.Info($"online services ending: {stoppedBy} received, closing {metrics.OpenConnections} connections");
                }
            }
        }
        finally
        {
            foreach (var registration in signals) registration.Dispose();
        }
        return 0;
    }
#endif

    /// <summary>Warnings and errors of the services or of the online clients, as lines of an engine log.</summary>
    private sealed class EngineLogProvider(EngineLog log) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Logger(log, categoryName);
        public void Dispose() { }

        private sealed class Logger(EngineLog log, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                if (!IsEnabled(logLevel)) return;
                string line = $"{category}: {formatter(state, exception)}{(exception is null ? "" : " " + exception)}";
                if (logLevel >= LogLevel.Error) log.Error(line);
                else log.Warn(line);
            }
        }
    }
}
