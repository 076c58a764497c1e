using System.Diagnostics;
using System.Runtime.InteropServices;
using Numora.Engine.Core;
using Numora.Engine.Hosting;

namespace Numora;

/// <summary>
/// How the game ends, whatever asked for it (the window closing, the quit button, SIGTERM, SIGINT, SIGHUP): the loop
/// stops, the store is flushed, the window closes and the online services this game runs are stopped, all
/// within <see cref="Budget"/>.
/// </summary>
public static class QuitPath
{
    public static readonly TimeSpan Budget = TimeSpan.FromSeconds(2);

    /// <summary>What ends a game from outside: a stop, Ctrl+C, and the terminal closing or the session ending.</summary>
    public static readonly PosixSignal[] Signals = { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP };

    /// <summary>
    /// SIGTERM, SIGINT and SIGHUP end the loop instead of the process, so the normal quit path runs. A second signal
    /// while it runs is left to the system's default, for a game that does not stop.
    /// </summary>
    public static IDisposable ListenForSignals(GameLoop loop, EngineLog log)
    {
        int heard = 0;
        void Heard(PosixSignalContext context)
        {
            if (Interlocked.Increment(ref heard) > 1) return;
            context.Cancel = true;
            log.Info($"{context.Signal} received; quitting");
            loop.RequestStop();
        }
        var registrations = new List<IDisposable>();
        foreach (var signal in Signals)
        {
            try { registrations.Add(PosixSignalRegistration.Create(signal, Heard)); }
            catch (PlatformNotSupportedException) { }
        }
        return new Registrations(registrations);
    }

    /// <summary>
    /// What follows the loop. The loop's quit already flushed the store; the window goes first (the player sees
    /// the game end at once), then the online services get what is left of the budget.
    /// </summary>
    public static async Task FinishAsync(EngineApp app, IFrontend frontend, Func<CancellationToken, Task> stopOnlineServices)
    {
        var clock = Stopwatch.StartNew();
        app.Quit(); // does nothing when the loop already quit
        frontend.Dispose();
        var left = Budget - clock.Elapsed;
        using var cancel = new CancellationTokenSource(left > TimeSpan.Zero ? left : TimeSpan.Zero);
        try
        {
            await stopOnlineServices(cancel.Token).WaitAsync(left > TimeSpan.Zero ? left : TimeSpan.Zero);
        }
        catch (Exception e) when (e is TimeoutException or OperationCanceledException)
        {
            app.Log.Warn($"online services did not stop within {Budget.TotalSeconds:0} s; leaving them to the process exit");
        }
        catch (Exception e)
        {
            app.Log.Error($"online services failed while stopping: {e.Message}");
        }
    }

    private sealed class Registrations : IDisposable
    {
        private readonly List<IDisposable> _all;
        public Registrations(List<IDisposable> all) => _all = all;
        public void Dispose() { foreach (var r in _all) r.Dispose(); }
    }
}
