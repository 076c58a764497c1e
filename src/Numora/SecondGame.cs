using Numora.Engine.Core;
using Numora.Engine.Dialogs;
using Numora.Foundation;
using Numora.Engine.Hosting;
using Numora.Engine.Platform;

namespace Numora;

/// <summary>A game started on a data folder another game is playing on: it says so and touches nothing there.</summary>
public static class SecondGame
{
    public const int ExitCode = 4;

    public static string Message(string dataDir, GameTexts texts) => texts.Format("SecondGame.Message", Path.GetFullPath(dataDir));

    public static int Refuse(string dataDir, bool headless, AppConfig config, string? scriptText)
    {
        // The folder's own choice of language is not read: the game playing there has it open.
        var texts = LanguageChoice.Unchosen(config["Language"], Environment.GetEnvironmentVariable);
        string message = Message(dataDir, texts);
        Console.Error.WriteLine($"Numora: {message}");
        if (headless) return ExitCode;

        // The window's alert needs an app; it gets a scratch folder, never the one in use.
        string scratch = Path.Combine(Path.GetTempPath(), Numora.Persistence.Leftovers.RefusedScratchPrefix + Guid.NewGuid().ToString("N"));
        // Held while the alert shows, so a game starting meanwhile leaves the folder alone.
        using var scratchLock = DataFolderLock.TryAcquire(scratch);
        var frontend = Frontends.CreateWindow(config);
        try
        {
            using var app = new EngineApp(new EngineOptions
            {
                DataDirectory = scratch,
                Resources = NumoraGame.Resources,
                Config = config,
                Audio = frontend is IHasAudio withAudio ? withAudio.Audio : new Numora.Engine.Audio.RecordingAudio(),
                Clipboard = frontend as Numora.Engine.Platform.IClipboard,
            });
            NumoraGame.Setup(app);
            LanguageChoice.Use(app, texts);
            app.Alerts.Show(texts.Get("SecondGame.Title"), message, new AlertButton("OK", texts.Get("Engine.Alert.OK")), _ => app.Quit());
            var loop = new GameLoop(app, frontend, null);
            if (scriptText != null) loop.Script = new ScriptRunner(app, scriptText);
            using (QuitPath.ListenForSignals(loop, app.Log)) loop.Run();
        }
        finally
        {
            frontend.Dispose();
            try { Directory.Delete(scratch, recursive: true); } catch (IOException) { }
        }
        return ExitCode;
    }
}
