using Numora.Engine.Core;
using Numora.Engine.Platform;

namespace Numora.Engine.Headless;

/// <summary>App services for tests: links are recorded instead of opened, the network is whatever the test says.</summary>
public sealed class RecordingAppServices : IAppServices
{
    private readonly ResourceFolder _resources;
    private readonly EngineApp _app;

    public RecordingAppServices(EngineApp app, ResourceFolder resources)
    {
        _app = app;
        _resources = resources;
    }

    public List<string> OpenedLinks { get; } = new();
    public HashSet<string> InstalledApps { get; } = new();
    public bool IsInternetReachable { get; set; } = true;
    /// <summary>False for a machine with no browser: every link fails to open.</summary>
    public bool CanOpenLinks { get; set; } = true;
    public string DeviceUniqueIdentifier { get; set; } = "test-device-0001";
    public string DeviceModel { get; set; } = "Headless";
    public string DataDirectory => _app.DataDirectory;
    public bool QuitCalled { get; private set; }

    public void Quit()
    {
        QuitCalled = true;
        _app.Quit();
    }

    /// <summary>When set, the next link's outcome waits for the test to give it; otherwise links answer at once.</summary>
    public TaskCompletionSource<bool>? NextLinkOutcome { get; set; }

    public Task<bool> OpenUrlAsync(string url)
    {
        if (!LinkPolicy.IsOpenable(url)) return Task.FromResult(false);
        if (NextLinkOutcome is { } held)
        {
            NextLinkOutcome = null;
            return held.Task.ContinueWith(t => Took(url, t.Result), TaskScheduler.Default);
        }
        return Task.FromResult(Took(url, CanOpenLinks));
    }

    private bool Took(string url, bool opened)
    {
        if (opened) lock (OpenedLinks) OpenedLinks.Add(url);
        return opened;
    }

    public string? LoadTextResource(string name) => _resources.LoadText(name);
    public bool IsAppInstalled(string packageId) => InstalledApps.Contains(packageId);
}
