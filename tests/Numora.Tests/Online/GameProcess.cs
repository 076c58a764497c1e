using System.Diagnostics;

namespace Numora.Tests.Online;

/// <summary>The game's own executable, run with a script in a data folder of its own, as a player would run it.</summary>
internal static class GameProcess
{
    /// <summary>Starts the game in <paramref name="dir"/>/<paramref name="name"/> with a script; windowed when a display is given.</summary>
    public static Process Start(string dir, string name, string script, string serverUrl, string? display, params string[] extra)
    {
        var scriptFile = Path.Combine(dir, name + ".txt");
        File.WriteAllText(scriptFile, script);
        var exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Numora.exe" : "Numora");
        var start = new ProcessStartInfo(exe)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in new[] { "--data-dir", Path.Combine(dir, name), "--server", serverUrl, "--script", scriptFile, "--Audio=false" }.Concat(extra))
            start.ArgumentList.Add(arg);
        // English whatever the machine's locale: the scripts expect the game's English texts.
        start.ArgumentList.Add("--Language=en");
        if (display == null) start.ArgumentList.Add("--headless");
        else start.Environment["DISPLAY"] = display;
        return Process.Start(start)!;
    }

    /// <summary>Waits for the game to end; its exit code and all it printed.</summary>
    public static async Task<(int Code, string Output)> Finish(Process game, TimeSpan? limit = null)
    {
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        using var cancel = new CancellationTokenSource(limit ?? TimeSpan.FromSeconds(30));
        await game.WaitForExitAsync(cancel.Token);
        return (game.ExitCode, await output + await errors);
    }
}
