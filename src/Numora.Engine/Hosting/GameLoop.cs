using Numora.Engine.Core;
using Numora.Engine.Timing;

namespace Numora.Engine.Hosting;

/// <summary>Runs frames until the app quits or the window closes; with a manual clock, time is simulated.</summary>
public sealed class GameLoop
{
    public const float SimulatedFrame = 1f / 60f;

    private readonly EngineApp _app;
    private readonly IFrontend _frontend;
    private readonly ManualClock? _simulated;

    public GameLoop(EngineApp app, IFrontend frontend, ManualClock? simulatedClock)
    {
        _app = app;
        _frontend = frontend;
        _simulated = simulatedClock;
    }

    public ScriptRunner? Script { get; set; }

    private volatile bool _stopRequested;

    /// <summary>Ends the loop through the normal quit path before the next frame; safe from any thread (signal handlers).</summary>
    public void RequestStop() => _stopRequested = true;

    /// <summary>Returns the exit code: 0, or the script's failure code.</summary>
    public int Run()
    {
        _app.Time.StartFromNow();
        while (!_app.QuitRequested)
        {
            if (_frontend.CloseRequested || _stopRequested) { _app.Quit(); break; }
            _simulated?.Advance(SimulatedFrame);
            _frontend.PollInput(_app);
            _app.Frame();
            _frontend.Render(_app);
            if (Script != null && !Script.AfterFrame(_frontend))
            {
                _app.Quit();
                return Script.Failed ? 1 : 0;
            }
        }
        return Script is { Failed: true } ? 1 : 0;
    }
}
