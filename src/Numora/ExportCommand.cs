using Numora.Engine.Core;
using Numora.Engine.Platform;
using Numora.Persistence;
using Numora.Reports;

namespace Numora;

/// <summary>The command-line export: opens the data folder without a window, writes the CSV file and ends.</summary>
public static class ExportCommand
{
    public static int Run(string dataDir, AppConfig config, string path)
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
            // Only the facts that were asked, unless every fact is wanted.
            StatsExport.WriteEveryChild(path, new StatsExport.Choice(EveryFact: config["ExportAll"] == "true"));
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
        Console.WriteLine($"statistics written to {Path.GetFullPath(path)}");
        return 0;
    }
}
