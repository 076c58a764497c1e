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

    /// <summary>What loading noticed without stopping (a missing file); the game logs and shows these.</summary>
    public IReadOnlyList<string> Warnings { get; private init; } = Array.Empty<string>();

    public static AppConfig Empty { get; } = new(new ConfigurationBuilder().Build());

    public static AppConfig Load(string? jsonPath, string envPrefix, string[] args, IDictionary<string, string>? switches = null,
        IDictionary<string, string?>? overrides = null)
    {
        var b = new ConfigurationBuilder();
        var warnings = new List<string>();
        string? full = jsonPath == null ? null : Path.GetFullPath(jsonPath);
        if (full != null)
        {
            if (File.Exists(full)) b.AddJsonFile(full, optional: false, reloadOnChange: false);
            else warnings.Add($"configuration file {full} is missing; running with built-in defaults");
        }
        b.AddEnvironmentVariables(envPrefix);
        b.AddCommandLine(args, switches);
        if (overrides != null) b.AddInMemoryCollection(overrides);
        try
        {
            return new AppConfig(b.Build()) { Warnings = warnings };
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or IOException or UnauthorizedAccessException)
        {
            // The provider wraps the parser's complaint; the innermost message says what is wrong where.
            var inner = e;
            while (inner.InnerException != null) inner = inner.InnerException;
            throw new ConfigFileException(full ?? "", inner.Message, e);
        }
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

/// <summary>The configuration file exists but cannot be read as a JSON object.</summary>
public sealed class ConfigFileException : Exception
{
    public ConfigFileException(string path, string reason, Exception inner) : base($"{path}: {reason}", inner)
    {
        FilePath = path;
        Reason = reason;
    }

    public string FilePath { get; }
    public string Reason { get; }
}
