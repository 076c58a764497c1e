using System.Globalization;

namespace Numora;

/// <summary>
/// The game's command line. Every option is one row of <see cref="Options"/>: its name, where its value
/// goes in the configuration (none for a bare flag), and the check its value must pass. A bad value is
/// refused here rather than quietly replaced by a default later.
/// </summary>
public sealed class CommandLine
{
    /// <summary>One option; <paramref name="ConfigKey"/> null makes it a bare flag.</summary>
    public sealed record Option(string Name, string? ConfigKey, string ValueName, Func<string, string?>? Check = null)
    {
        public bool IsFlag => ConfigKey == null;
        public string UsageText => IsFlag ? $"[{Name}]" : $"[{Name} {ValueName}]";
    }

    public static readonly IReadOnlyList<Option> Options = new Option[]
    {
        new("--data-dir", "DataDir", "DIR", Checks.Folder),
        new("--server", "Online:ServerUrl", "URL", Checks.HttpUrl),
        new("--seed", "Seed", "N", Checks.Integer),
        new("--script", "Script", "FILE", Checks.NotEmpty),
        new("--headless", null, ""),
        new("--export-stats", "ExportStats", "FILE.csv", Checks.NotEmpty),
        new("--fullscreen", null, ""),
        new("--mute", null, ""),
    };

    /// <summary>Flags that are also settings: given, they set their configuration key to true.</summary>
    public static readonly IReadOnlyDictionary<string, string> FlagSettings = new Dictionary<string, string>
    {
        ["--fullscreen"] = "Fullscreen",
        ["--mute"] = "Mute",
    };

    /// <summary>The value options as configuration switches (option name to configuration key).</summary>
    public static readonly Dictionary<string, string> Switches =
        Options.Where(o => !o.IsFlag).ToDictionary(o => o.Name, o => o.ConfigKey!);

    private readonly HashSet<string> _flags = new(StringComparer.Ordinal);

    public bool Headless => Has("--headless");
    /// <summary>Whether the statistics are exported (and no window is wanted).</summary>
    public bool Exports => ConfigArgs.Contains("--export-stats");
    /// <summary>Whether a bare flag was given.</summary>
    public bool Has(string flag) => _flags.Contains(flag);
    /// <summary>The options left for the configuration (everything but the bare flags).</summary>
    public string[] ConfigArgs { get; private init; } = Array.Empty<string>();
    public string? Error { get; private init; }

    public static CommandLine Parse(string[] args)
    {
        var rest = new List<string>();
        var flags = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            int equals = a.IndexOf('=');
            string name = equals > 0 ? a[..equals] : a;
            var option = Options.FirstOrDefault(o => o.Name == name);
            if (option == null)
            {
                // Other --Key=value settings go to the configuration as they are (--StartScene=NAME).
                if (a.StartsWith("--", StringComparison.Ordinal) && equals > 2) { rest.Add(a); continue; }
                return Refused($"unknown option '{a}'");
            }
            if (option.IsFlag)
            {
                if (equals > 0) return Refused($"{name} takes no value");
                flags.Add(name);
                if (FlagSettings.TryGetValue(name, out var key)) rest.Add($"--{key}=true");
                continue;
            }
            string? value = equals > 0 ? a[(equals + 1)..] : i + 1 < args.Length ? args[++i] : null;
            if (value == null) return Refused($"{name} needs a value ({option.ValueName})");
            if (equals < 0 && value.StartsWith("--", StringComparison.Ordinal))
                return Refused($"{name} needs a value ({option.ValueName}), not the option '{value}'");
            if (value.Length == 0) return Refused($"{name} needs a value ({option.ValueName}), not an empty one");
            if (option.Check?.Invoke(value) is { } why) return Refused($"{name} '{value}': {why}");
            rest.Add(name);
            rest.Add(value);
        }
        var line = new CommandLine { ConfigArgs = rest.ToArray() };
        line._flags.UnionWith(flags);
        return line;
    }

    private static CommandLine Refused(string error) => new() { Error = error };

    public static string Usage => "usage: Numora " + string.Join(" ", Options.Select(o => o.UsageText));

    /// <summary>Value checks: null when the value is good, else why not.</summary>
    public static class Checks
    {
        public static string? NotEmpty(string value) => string.IsNullOrWhiteSpace(value) ? "must not be blank" : null;

        public static string? Integer(string value) =>
            int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _) ? null : "is not a whole number";

        public static string? HttpUrl(string value) =>
            Uri.TryCreate(value, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.Host.Length > 0
                ? null : "is not an http:// or https:// address";

        public static string? Folder(string value)
        {
            if (string.IsNullOrWhiteSpace(value)) return "must not be blank";
            if (value.IndexOf('\0') >= 0) return "is not a folder name";
            return File.Exists(value) ? "is a file, not a folder" : null;
        }
    }
}
