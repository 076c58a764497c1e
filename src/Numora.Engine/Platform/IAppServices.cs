namespace Numora.Engine.Platform;

/// <summary>What the game may ask of the machine it runs on.</summary>
public interface IAppServices
{
    void Quit();
    /// <summary>
    /// Opens an http(s) or mailto link in the user's browser, never through a shell. Returns at once; the task
    /// tells later whether the link was taken (false: refused, or nothing on the machine could open it).
    /// </summary>
    Task<bool> OpenUrlAsync(string url);
    bool IsInternetReachable { get; }
    string DeviceUniqueIdentifier { get; }
    string DeviceModel { get; }
    string DataDirectory { get; }
    /// <summary>A text resource shipped with the game, by name without extension (e.g. "Questions"); null when missing.</summary>
    string? LoadTextResource(string name);
    /// <summary>Whether another app is installed, by its package id.</summary>
    bool IsAppInstalled(string packageId);
}
