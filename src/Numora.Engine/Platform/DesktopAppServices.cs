using System.Diagnostics;
using System.Net.NetworkInformation;
using Numora.Engine.Core;

namespace Numora.Engine.Platform;

/// <summary>App services on a desktop machine.</summary>
public class DesktopAppServices : IAppServices
{
    private readonly EngineLog _log;
    private readonly ResourceFolder _resources;
    private readonly Action _quit;
    private string? _deviceId;

    public DesktopAppServices(string dataDirectory, ResourceFolder resources, EngineLog log, Action quit)
    {
        DataDirectory = dataDirectory;
        _resources = resources;
        _log = log;
        _quit = quit;
    }

    public string DataDirectory { get; }
    public void Quit() => _quit();

    private static readonly TimeSpan LinkHandlerWait = TimeSpan.FromMilliseconds(1500);

    /// <summary>The program handed each link (the desktop's link handler unless told).</summary>
    public string LinkOpener { get; init; } = OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    public virtual async Task<bool> OpenUrlAsync(string url)
    {
        if (!LinkPolicy.IsOpenable(url))
        {
            _log.Warn($"refused to open link '{url}': only http, https and mailto links are opened");
            return false;
        }
        // xdg-open gets the link as one argument; no shell ever sees it.
        var psi = OperatingSystem.IsWindows() ? new ProcessStartInfo(url) { UseShellExecute = true }
            : new ProcessStartInfo(LinkOpener) { UseShellExecute = false, ArgumentList = { url } };
        Process? opener;
        try
        {
            opener = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Error($"could not open link '{url}': {e.Message}");
            return false;
        }
        if (opener == null) return true; // handed to a program that was already running
        using (opener)
        {
            // The link handler finds out at once when there is no browser to hand the link to; a browser that
            // takes the link leaves it running or lets it end well. The wait is the task's, never the frame's.
            using var patience = new CancellationTokenSource(LinkHandlerWait);
            try { await opener.WaitForExitAsync(patience.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return true; }
            if (opener.ExitCode == 0) return true;
            _log.Error($"could not open link '{url}': {psi.FileName} ended with code {opener.ExitCode}");
            return false;
        }
    }

    public virtual bool IsInternetReachable
    {
        get
        {
            try
            {
                return NetworkInterface.GetIsNetworkAvailable() && NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                    n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
            }
            catch (NetworkInformationException) { return false; }
        }
    }

    public string DeviceUniqueIdentifier => _deviceId ??= LoadOrCreateDeviceId();
    public string DeviceModel => $"{Environment.OSVersion.Platform} {Environment.MachineName}";

    private string LoadOrCreateDeviceId()
    {
        string path = Path.Combine(DataDirectory, "device-id");
        try
        {
            if (File.Exists(path))
            {
                string existing = File.ReadAllText(path).Trim();
                if (existing.Length > 0) return existing;
            }
            string id = Guid.NewGuid().ToString("N");
            OwnerOnly.CreateFolder(DataDirectory);
            OwnerOnly.WriteAllText(path, id);
            return id;
        }
        catch (IOException e)
        {
            _log.Error($"device id not stored: {e.Message}");
            return "unknown-device";
        }
    }

    public string? LoadTextResource(string name) => _resources.LoadText(name);

    /// <summary>On the desktop an app counts as installed when its desktop entry exists.</summary>
    public virtual bool IsAppInstalled(string packageId)
    {
        if (string.IsNullOrWhiteSpace(packageId) || packageId.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return false;
        var dirs = new List<string>
        {
            Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "applications"),
            "/usr/share/applications",
            "/usr/local/share/applications",
        };
        return dirs.Any(d => File.Exists(Path.Combine(d, packageId + ".desktop")));
    }
}

public static class LinkPolicy
{
    public static bool IsOpenable(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme is "http" or "https" or "mailto");
}
