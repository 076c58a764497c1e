using Microsoft.Extensions.Configuration;

namespace Numora.Engine.Platform;

/// <summary>
/// Settings fixed when the game is built: a JSON file shipped with it, overridden by environment
/// variables (PREFIX + "Section__Key") and then by command-line options.
/// </summary>
public sealed class AppConfig
{
    private readonly IConfiguration _config;

    public AppConfig(IConfiguration config) => _config = config;

    public static AppConfig Empty { get; } = new(new ConfigurationBuilder().Build());

    public static AppConfig Load(string? jsonPath, string envPrefix, string[] args, IDictionary<string, string>? switches = null,
        IDictionary<string, string?>? overrides = null)
    {
        var b = new ConfigurationBuilder();
        if (jsonPath != null) b.AddJsonFile(Path.GetFullPath(jsonPath), optional: true, reloadOnChange: false);
        b.AddEnvironmentVariables(envPrefix);
        b.AddCommandLine(args, switches);
        if (overrides != null) b.AddInMemoryCollection(overrides);
        return new AppConfig(b.Build());
    }

    public static AppConfig FromValues(IDictionary<string, string?> values) =>
        new(new ConfigurationBuilder().AddInMemoryCollection(values).Build());

    public string? this[string key] => _config[key];

    public string Get(string key, string fallback = "") => _config[key] is { Length: > 0 } v ? v : fallback;

    public int GetInt(string key, int fallback) =>
        int.TryParse(_config[key], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : fallback;

    public bool GetBool(string key, bool fallback) => bool.TryParse(_config[key], out var v) ? v : fallback;

    public IConfiguration Raw => _config;
}
