using Numora.Engine.Core;

namespace Numora.Foundation;

/// <summary>
/// Which language the game speaks: the one chosen in the settings panel (kept for the computer, as every
/// child in a family shares it), else the Language setting (--Language=es), else the system's locale.
/// </summary>
public static class LanguageChoice
{
    public const string PreferenceKey = "Language";

    /// <summary>The language of the locale variables, read as the C library does: LC_ALL, then LC_MESSAGES, then LANG.</summary>
    public static (string? Language, string? Region, string? Locale) FromEnvironment(Func<string, string?> variable)
    {
        string? locale = new[] { "LC_ALL", "LC_MESSAGES", "LANG" }.Select(variable).FirstOrDefault(v => !string.IsNullOrWhiteSpace(v));
        if (locale is null or "C" or "POSIX" || locale.StartsWith("C.", StringComparison.Ordinal)) return ("en", null, locale);
        // language[_REGION][.charset][@modifier]
        string name = locale.Split('.', '@')[0];
        string[] parts = name.Split('_', '-');
        string language = parts[0].ToLowerInvariant();
        string? region = parts.Length > 1 && parts[1].Length == 2 && parts[1].All(char.IsAsciiLetter) ? parts[1].ToUpperInvariant() : null;
        return (GameTexts.Languages.Contains(language) ? language : null, region, locale);
    }

    /// <summary>The catalogue to start with; a language the game does not speak is English, with one log line.</summary>
    public static GameTexts Pick(EngineApp app, Func<string, string?>? variable = null)
    {
        var chosen = app.Preferences.GetString(PreferenceKey, "");
        if (chosen.Length > 0)
        {
            if (GameTexts.Languages.Contains(chosen)) return GameTexts.For(chosen);
            app.Log.Warn($"the chosen language '{chosen}' is not one the game speaks; English");
        }
        return Unchosen(app.Config["Language"], variable ?? Environment.GetEnvironmentVariable, app.Log);
    }

    /// <summary>
    /// The language when none was chosen in the settings (and where none can be read: --help, a second game on a
    /// folder in use): the Language setting, else the locale.
    /// </summary>
    public static GameTexts Unchosen(string? configured, Func<string, string?> variable, EngineLog? log = null)
    {
        if (configured is { Length: > 0 })
        {
            var (code, region, _) = FromEnvironment(name => name == "LANG" ? configured : null);
            if (code != null) return GameTexts.For(code, region);
            log?.Warn($"Language '{configured}' is not one the game speaks; English");
            return GameTexts.English;
        }
        var (language, place, locale) = FromEnvironment(variable);
        if (language != null) return GameTexts.For(language, place);
        log?.Info($"the locale '{locale}' names a language the game does not speak; English");
        return GameTexts.English;
    }

    /// <summary>Speaks another language from now on, remembered for this computer; the screen is built again in it.</summary>
    public static void Choose(EngineApp app, string language)
    {
        app.Preferences.SetString(PreferenceKey, language);
        Use(app, GameTexts.For(language));
    }

    /// <summary>The app's texts and read-aloud voice in one language.</summary>
    public static void Use(EngineApp app, GameTexts texts)
    {
        app.Messages = texts;
        app.Speech.Voice = texts.Language;
    }
}
