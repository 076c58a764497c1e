using Numora.Engine.Core;
using Numora.Engine.Platform;
using Numora.Engine.Text;

namespace Numora;

/// <summary>The game's composition root: what every run of the game, windowed, headless or under test, sets up.</summary>
public static class NumoraGame
{
    public const string EnvironmentPrefix = "NUMORA_";

    /// <summary>The resources shipped beside the game's executable.</summary>
    public static ResourceFolder Resources => ResourceFolder.Default();

    /// <summary>The shipped configuration file, overridden by NUMORA_ variables and then by the command line.</summary>
    public static AppConfig LoadConfig(string[] args, IDictionary<string, string?>? overrides = null) =>
        AppConfig.Load(Path.Combine(AppContext.BaseDirectory, "numora.config.json"), EnvironmentPrefix, args, CommandLine.Switches, overrides);

    /// <summary>The typeface every label is drawn in.</summary>
    public const string FontFile = "fonts/Andika-Regular.ttf";

    private static readonly Lazy<(TrueTypeMetrics? Metrics, string? Problem)> FontMetrics = new(() =>
        (TrueTypeMetrics.Load(Resources.Resolve(FontFile), out var problem), problem));

    /// <summary>
    /// Registers the game's components with the layout loader, hands its scripts the app's game context and
    /// measures text in the game's typeface; its texts are those of the language chosen or of the system's locale.
    /// </summary>
    public static void Setup(EngineApp app)
    {
        app.Layouts.Catalog.RegisterAssembly(typeof(NumoraGame).Assembly);
        Foundation.GameContext.Of(app);
        Foundation.LanguageChoice.Use(app, Foundation.LanguageChoice.Pick(app));
        var (metrics, problem) = FontMetrics.Value;
        if (metrics != null) TextMeasure.Metrics = metrics;
        else app.Log.Warn($"{problem}; text is measured by an average width");
        Shell.DesktopChoices.Apply(app);
        Common.Narrator.Of(app);
        app.Scenes.SceneLoaded += _ => Common.Reading.Apply(app);
    }
}
