using System.Globalization;
using System.Reflection;
using System.Text;
using Numora.Foundation;

namespace Numora;

/// <summary>
/// The game's command line. Every option is one row of <see cref="Options"/>: its name, where its value
/// goes in the configuration (none for a bare flag), and the check its value must pass. A bad value is
/// refused here rather than quietly replaced by a default later.
/// </summary>
public sealed class CommandLine
{
    /// <summary>
    /// One option; <paramref name="ConfigKey"/> null makes it a bare flag. Its one line in --help (in the game's
    /// language) and in the manual page (in English) is the catalogue's "Help" + its name: "Help--data-dir".
    /// </summary>
    public sealed record Option(string Name, string? ConfigKey, string ValueName, Func<string, string?>? Check = null)
    {
        public bool IsFlag => ConfigKey == null;
        public string UsageText => IsFlag ? $"[{Name}]" : $"[{Name} {ValueName}]";
        public string HelpKey => "Help" + Name;
        /// <summary>Its help line in English.</summary>
        public string Help => GameTexts.English.Get(HelpKey);
        public string HelpIn(GameTexts texts) => texts.Get(HelpKey);
    }

    public static readonly IReadOnlyList<Option> Options = new Option[]
    {
        new("--data-dir", "DataDir", "DIR", Checks.Folder),
        new("--server", "Online:ServerUrl", "URL", Checks.HttpUrl),
        new("--seed", "Seed", "N", Checks.Integer),
        new("--script", "Script", "FILE", Checks.NotEmpty),
        new("--headless", null, ""),
        new("--export-stats", "ExportStats", "FILE.csv", Checks.NotEmpty),
        new("--all", null, ""),
        new("--export-attempts", "ExportAttempts", "FILE.csv", Checks.NotEmpty),
        new("--fullscreen", null, ""),
        new("--mute", null, ""),
        new("--help", null, ""),
        new("--version", null, ""),
        new("--man-page", null, ""),
    };

    /// <summary>Flags that are also settings: given, they set their configuration key to true.</summary>
    public static readonly IReadOnlyDictionary<string, string> FlagSettings = new Dictionary<string, string>
    {
        ["--fullscreen"] = "Fullscreen",
        ["--mute"] = "Mute",
        ["--all"] = "ExportAll",
    };

    /// <summary>The value options as configuration switches (option name to configuration key).</summary>
    public static readonly Dictionary<string, string> Switches =
        Options.Where(o => !o.IsFlag).ToDictionary(o => o.Name, o => o.ConfigKey!);

    private readonly HashSet<string> _flags = new(StringComparer.Ordinal);

    public bool Headless => Has("--headless");
    /// <summary>Whether the statistics or the answers are exported (and no window is wanted).</summary>
    public bool Exports => ConfigArgs.Contains("--export-stats") || ConfigArgs.Contains("--export-attempts");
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
                // "--Language es" is the likeliest slip: say how a setting is written.
                if (a.StartsWith("--", StringComparison.Ordinal) && a.Length > 2 && i + 1 < args.Length && !args[i + 1].StartsWith('-'))
                    return Refused($"unknown option '{a}' (a setting takes its value after '=': {a}={args[i + 1]})");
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

    /// <summary>The release number, with the source revision when the build knew it.</summary>
    public static string Version =>
        typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(CommandLine).Assembly.GetName().Version?.ToString(3) ?? "unknown";

    /// <summary>The exit codes a caller can act on, for --help and the manual page.</summary>
    public static readonly IReadOnlyList<int> ExitCodes = [0, 1, 2, 3, 4];

    /// <summary>What an exit code means, in the language given.</summary>
    public static string ExitMeaning(int code, GameTexts texts) => texts.Get("Help.Exit." + code.ToString(CultureInfo.InvariantCulture));

    private static string OptionLabel(Option o) => o.IsFlag ? o.Name : $"{o.Name} {o.ValueName}";

    /// <summary>--help in the language given: the usage line, then one line per option, then the exit codes.</summary>
    public static string Help(GameTexts texts)
    {
        var text = new StringBuilder();
        text.AppendLine(texts.Get("Help.Tagline")).AppendLine()
            .AppendLine(texts.Format("Help.Usage", string.Join(" ", Options.Select(o => o.UsageText)))).AppendLine();
        int width = Options.Max(o => OptionLabel(o).Length) + 2;
        foreach (var o in Options) text.Append("  ").Append(OptionLabel(o).PadRight(width)).AppendLine(o.HelpIn(texts));
        text.AppendLine().AppendLine(texts.Get("Help.ExitCodes"));
        foreach (int code in ExitCodes) text.Append("  ").Append(code).Append("  ").AppendLine(ExitMeaning(code, texts));
        return text.ToString();
    }

    /// <summary>The language --help speaks: --Language=es on the command line, else NUMORA_Language, else the locale.</summary>
    public GameTexts HelpLanguage(Func<string, string?> variable)
    {
        const string setting = "--Language=";
        string? given = ConfigArgs.LastOrDefault(a => a.StartsWith(setting, StringComparison.OrdinalIgnoreCase))?[setting.Length..];
        return LanguageChoice.Unchosen(given ?? variable("NUMORA_Language"), variable);
    }

    /// <summary>--man-page: the same options as a manual page of section 6 (games).</summary>
    public static string ManPage(DateOnly date)
    {
        var page = new StringBuilder();
        page.AppendLine($".TH NUMORA 6 \"{date:yyyy-MM-dd}\" \"Numora {Roff(Version.Split('+')[0])}\" \"Games\"");
        page.AppendLine(".SH NAME").AppendLine("numora \\- arithmetic bingo for children from kindergarten to grade 4");
        page.AppendLine(".SH SYNOPSIS").Append(".B numora").AppendLine();
        foreach (var o in Options)
            page.AppendLine(o.IsFlag ? $"[\\fB{Roff(o.Name)}\\fR]" : $"[\\fB{Roff(o.Name)}\\fR \\fI{Roff(o.ValueName)}\\fR]");
        page.AppendLine(".SH DESCRIPTION")
            .AppendLine("A question stands above a board of answer tiles; the child taps the answer, and a full row,")
            .AppendLine("column or diagonal is a bingo. Solo timed games, two players on one screen, tic\\-tac\\-toe")
            .AppendLine("against the computer, online matches with friends, and a report card of every question answered.")
            .AppendLine("Grown\\-ups find the parents' corner behind \\(lqFor parents\\(rq on the home screen.");
        page.AppendLine(".SH OPTIONS");
        foreach (var o in Options)
        {
            page.AppendLine(".TP").AppendLine(o.IsFlag ? $"\\fB{Roff(o.Name)}\\fR" : $"\\fB{Roff(o.Name)}\\fR \\fI{Roff(o.ValueName)}\\fR");
            page.AppendLine(Roff(o.Help));
        }
        page.AppendLine(".SH EXIT STATUS");
        foreach (int code in ExitCodes)
            page.AppendLine(".TP").AppendLine(code.ToString(CultureInfo.InvariantCulture)).AppendLine(Roff(ExitMeaning(code, GameTexts.English)));
        page.AppendLine(".SH FILES")
            .AppendLine(".TP").AppendLine(".I numora.config.json")
            .AppendLine("beside the game: service addresses, adverts and other settings fixed when the game is built")
            .AppendLine(".TP").AppendLine(".I ~/.local/share/Numora")
            .AppendLine("the default data folder: preferences, the save file, logs and exports");
        page.AppendLine(".SH SEE ALSO").AppendLine(".BR espeak\\-ng (1)");
        return page.ToString();
    }

    // A line of text as troff prints it: backslashes and hyphens escaped, no line starting with a control character.
    private static string Roff(string text)
    {
        var escaped = text.Replace("\\", "\\e", StringComparison.Ordinal).Replace("-", "\\-", StringComparison.Ordinal);
        return escaped.StartsWith('.') || escaped.StartsWith('\'') ? "\\&" + escaped : escaped;
    }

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
