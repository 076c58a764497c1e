using Numora.Engine.Core;
using Numora.Engine.Platform;
using Numora.Persistence;
using Numora.Reports;

namespace Numora;

/// <summary>The command-line exports: open the data folder without a window, write the CSV file and end.</summary>
public static class ExportCommand
{
    /// <summary>The configuration keys of the exports, each with what it writes and how.</summary>
    public static readonly IReadOnlyList<(string Key, string What, Action<string, AppConfig> Write)> Exports = new (string, string, Action<string, AppConfig>)[]
    {
        // Only the facts that were asked, unless every fact is wanted.
        ("ExportStats", "statistics", (path, config) => StatsExport.WriteEveryChild(path, new StatsExport.Choice(EveryFact: config["ExportAll"] == "true"))),
        ("ExportAttempts", "attempts", (path, _) => AttemptsExport.WriteEveryChild(path)),
    };

    /// <summary>The export the configuration asks for, if any: the first of <see cref="Exports"/> given.</summary>
    public static (string Path, string What, Action<string, AppConfig> Write)? Asked(AppConfig config) =>
        Exports.Where(e => config[e.Key] != null)
            .Select(e => ((string Path, string What, Action<string, AppConfig> Write)?)(config[e.Key]!, e.What, e.Write)).FirstOrDefault();

    public static int Run(string dataDir, AppConfig config, string path) => Run(dataDir, config, path, Exports[0].What, Exports[0].Write);

    public static int Run(string dataDir, AppConfig config, string path, string what, Action<string, AppConfig> write)
    {
        using var app = new EngineApp(new EngineOptions
        {
            DataDirectory = dataDir,
            Resources = NumoraGame.Resources,
            Config = config,
            Audio = new Numora.Engine.Audio.RecordingAudio(),
            Log = new EngineLog { EchoErrorsToConsole = true },
            SharedFolders = [StatsExport.Folder],
        });
        NumoraGame.Setup(app);
        app.MakeCurrent();
        Leftovers.Clean(dataDir, app.Log);
        try
        {
            write(path, config);
        }
        catch (Engine.Storage.SafeFileException e)
        {
            Console.Error.WriteLine($"Numora: cannot write {e.TargetPath}: {e.Reason}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Numora: cannot write {path}: {e.Message}");
            return 1;
        }
        Console.WriteLine($"{what} written to {Path.GetFullPath(path)}");
        return 0;
    }
}
