namespace Numora;

/// <summary>The game's command line: --data-dir, --server, --seed, --script, --headless.</summary>
public sealed class CommandLine
{
    public static readonly Dictionary<string, string> Switches = new()
    {
        ["--data-dir"] = "DataDir",
        ["--server"] = "Online:ServerUrl",
        ["--seed"] = "Seed",
        ["--script"] = "Script",
    };

    public bool Headless { get; private init; }
    /// <summary>The options left for the configuration (everything but the bare flags).</summary>
    public string[] ConfigArgs { get; private init; } = Array.Empty<string>();
    public string? Error { get; private init; }

    public static CommandLine Parse(string[] args)
    {
        var rest = new List<string>();
        bool headless = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a == "--headless") { headless = true; continue; }
            if (Switches.ContainsKey(a))
            {
                if (i + 1 >= args.Length) return new CommandLine { Error = $"{a} needs a value" };
                rest.Add(a);
                rest.Add(args[++i]);
                continue;
            }
            if (a.StartsWith("--") && a.Contains('=')) { rest.Add(a); continue; }
            return new CommandLine { Error = $"unknown option '{a}'" };
        }
        return new CommandLine { Headless = headless, ConfigArgs = rest.ToArray() };
    }

    public const string Usage =
        "usage: Numora [--data-dir DIR] [--server URL] [--seed N] [--script FILE] [--headless]";
}
