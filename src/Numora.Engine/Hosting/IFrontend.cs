using Numora.Engine.Core;

namespace Numora.Engine.Hosting;

/// <summary>What shows the game: a window, or nothing at all for tests and headless runs.</summary>
public interface IFrontend : IDisposable
{
    /// <summary>False for a headless frontend, whose time is simulated as fast as possible.</summary>
    bool IsRealtime { get; }
    bool CloseRequested { get; }
    /// <summary>Reads the window's input into the app before a frame.</summary>
    void PollInput(EngineApp app);
    /// <summary>Draws the frame.</summary>
    void Render(EngineApp app);
    /// <summary>Writes what the window shows to a PNG; false when there is nothing to capture.</summary>
    bool SaveScreenshot(string path);
}

/// <summary>No window: nothing drawn, no input but what scripts and tests inject.</summary>
public sealed class HeadlessFrontend : IFrontend
{
    public bool IsRealtime => false;
    public bool CloseRequested => false;
    public void PollInput(EngineApp app) { }
    public void Render(EngineApp app) { }
    public bool SaveScreenshot(string path) => false;
    public void Dispose() { }
}
