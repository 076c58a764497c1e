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

    public bool OpenUrl(string url)
    {
        if (!LinkPolicy.IsOpenable(url) || !CanOpenLinks) return false;
        OpenedLinks.Add(url);
        return true;
    }

    public string? LoadTextResource(string name) => _resources.LoadText(name);
    public bool IsAppInstalled(string packageId) => InstalledApps.Contains(packageId);
}
