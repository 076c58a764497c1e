using System.Collections.Concurrent;
using System.Globalization;
using System.Resources;
using Numora.Engine.Core;
using Numora.Engine.Dialogs;
using Numora.Engine.Text;

namespace Numora.Foundation;

/// <summary>
/// The game's message catalogue in one language: texts/Messages.resx (English, the default) and one
/// Messages.LANG.resx per further language. A key the language lacks is said in English, with one log line.
/// </summary>
public sealed class GameTexts : IMessageCatalog
{
    private static readonly ResourceManager Catalogue = new("Numora.texts.Messages", typeof(GameTexts).Assembly);
    private static readonly ResourceSet EnglishSet = Catalogue.GetResourceSet(CultureInfo.InvariantCulture, true, false)!;

    /// <summary>The languages the game speaks, by their two-letter code, English first.</summary>
    public static readonly IReadOnlyList<string> Languages = ["en", "es"];

    public static GameTexts English { get; } = new("en", CultureInfo.InvariantCulture, null);

    private static readonly ConcurrentDictionary<string, GameTexts> Made = new(StringComparer.Ordinal);

    private readonly ResourceSet? _own;
    private readonly ConcurrentDictionary<string, byte> _told = new(StringComparer.Ordinal);

    private GameTexts(string language, CultureInfo culture, ResourceSet? own)
    {
        Language = language;
        Culture = culture;
        _own = own;
    }

    /// <summary>The two-letter code: "en", "es".</summary>
    public string Language { get; }

    public CultureInfo Culture { get; }

    /// <summary>The catalogue of a language the game speaks (region, if any, for its numbers); English otherwise.</summary>
    public static GameTexts For(string language, string? region = null)
    {
        if (language == "en" || !Languages.Contains(language)) return English;
        return Made.GetOrAdd(language + "-" + (region ?? ""), _ =>
        {
            var culture = LanguageCultures.Make(language, region);
            return new GameTexts(language, culture, Catalogue.GetResourceSet(new CultureInfo(language), true, false));
        });
    }

    public string? Find(string key)
    {
        if (_own?.GetString(key) is string own) return own;
        var english = EnglishSet.GetString(key);
        if (english != null && Language != "en" && _told.TryAdd(key, 0))
            EngineApp.Current?.Log.Warn($"no {Language} text for '{key}'; it is said in English");
        return english;
    }

    /// <summary>The text of a key; a key the catalogue lacks altogether shows as itself, with one log line.</summary>
    public string Get(string key)
    {
        if (Find(key) is string text) return text;
        if (Missing.TryAdd(key, 0)) EngineApp.Current?.Log.Error($"the message catalogue has no text '{key}'");
        return key;
    }

    /// <summary>The text of a key with its {0}, {1} ... filled in, numbers written the language's way.</summary>
    public string Format(string key, params object?[] args) => string.Format(Culture, Get(key), args);

    private static readonly ConcurrentDictionary<string, byte> Missing = new(StringComparer.Ordinal);

    /// <summary>Every key of the English catalogue.</summary>
    public static IEnumerable<string> Keys() =>
        EnglishSet.Cast<System.Collections.DictionaryEntry>().Select(e => (string)e.Key);

    /// <summary>The keys this language gives its own text.</summary>
    public IEnumerable<string> OwnKeys() =>
        _own?.Cast<System.Collections.DictionaryEntry>().Select(e => (string)e.Key) ?? (Language == "en" ? Keys() : []);
}

/// <summary>One lookup for the game's code: the text of a key in the language of the app running now.</summary>
public static class Texts
{
    public static GameTexts Current => EngineApp.Current?.Messages as GameTexts ?? GameTexts.English;

    /// <summary>The language's numbers and dates.</summary>
    public static CultureInfo Culture => Current.Culture;

    public static string Get(string key) => Current.Get(key);

    /// <summary>The text of a key with its {0}, {1} ... filled in, numbers written the language's way.</summary>
    public static string Format(string key, params object?[] args) => Current.Format(key, args);

    /// <summary>A text a resource file writes: "@Key" is the catalogue's text of Key, as in a layout; anything else is itself.</summary>
    public static string Written(string text) => text.StartsWith('@') ? Get(text[1..]) : text;

    /// <summary>An alert's button captioned by a key, named after its English caption in every language (AlertButton_OK).</summary>
    public static AlertButton Button(string key) => new(GameTexts.English.Get(key), Get(key));
}
