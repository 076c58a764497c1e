using Numora.Engine.Core;
using Numora.Engine.Headless;
using Numora.Engine.Platform;

namespace Numora.Tests.Support;

/// <summary>
/// A headless game for a test: its own temporary data directory, a manual clock, seed 1, the shipped
/// configuration (numora.config.json beside the tests) with optional overrides, and the shipped resources,
/// or only the resource files a test hands in.
/// <see cref="Restart"/> closes the app and opens a new one on the same data directory, as a relaunch does;
/// the game's singletons rebuild themselves for each new app, so nothing leaks from one test to another.
/// </summary>
/// <example>
/// using var game = new GameTestApp(resourceFiles: new() { ["Questions.json"] = "{\"Questions\":[]}" });
/// LocalStorage.Instance.SetInt("NUM_ROW", 3);
/// game.Restart();
/// </example>
public sealed class GameTestApp : IDisposable
{
    private readonly IDictionary<string, string?>? _config;
    private readonly int _seed;
    private readonly string? _ownResources;

    public GameTestApp(Dictionary<string, string?>? config = null, Dictionary<string, string>? resourceFiles = null, int seed = 1)
    {
        _config = config;
        _seed = seed;
        DataDirectory = NewTempDirectory("numora-data-");
        if (resourceFiles != null)
        {
            _ownResources = NewTempDirectory("numora-res-");
            foreach (var (name, text) in resourceFiles)
            {
                string path = Path.Combine(_ownResources, name);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, text);
            }
        }
        Resources = _ownResources != null ? new ResourceFolder(_ownResources) : ResourceFolder.Default();
        Host = Open();
    }

    /// <summary>The language the games of this flow of work speak: English, whatever the machine's locale, unless a test says otherwise.</summary>
    public static readonly AsyncLocal<string?> Language = new();

    public TestHost Host { get; private set; }
    public EngineApp App => Host.App;
    public RecordingAppServices Services => Host.Services;
    public string DataDirectory { get; }
    public ResourceFolder Resources { get; }

    /// <summary>The path of a file in the data directory.</summary>
    public string DataFile(string name) => Path.Combine(DataDirectory, name);

    /// <summary>Whether the engine's log holds a line containing the text.</summary>
    public bool Logged(string text) => App.Log.Recent.Any(line => line.Contains(text, StringComparison.Ordinal));

    /// <summary>Closes the app and starts a new one over the same data directory.</summary>
    public void Restart()
    {
        Host.Dispose();
        Host = Open();
    }

    private TestHost Open()
    {
        string shipped = Path.Combine(AppContext.BaseDirectory, "numora.config.json");
        var overrides = new Dictionary<string, string?> { ["Language"] = Language.Value ?? "en" };
        foreach (var (key, value) in _config ?? new Dictionary<string, string?>()) overrides[key] = value;
        var config = AppConfig.Load(shipped, "NUMORA_TESTS_", Array.Empty<string>(), null, overrides);
        return new TestHost(Resources, NumoraGame.Setup, config, _seed, DataDirectory);
    }

    public static string NewTempDirectory(string prefix)
    {
        string dir = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public void Dispose()
    {
        Host.Dispose();
        foreach (var dir in new[] { DataDirectory, _ownResources })
        {
            if (dir == null) continue;
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
