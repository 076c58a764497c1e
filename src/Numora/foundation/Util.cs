using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Numora.Engine.Core;
using Numora.Engine.Platform;

namespace Numora.Foundation;

/// <summary>Small services used all over the game: lists, shuffling, hashing, time and JSON loading.</summary>
public static class Util
{
    private static int _RequestNumber;
    private static readonly GameRandom s_toolRandom = new();

    /// <summary>The default encoder and decoder of JSON files.</summary>
    public static readonly Func<string, string> JSON_ENCODER_DECODER = ROT47Str;

    public static bool IsInternetReachable { get; set; } = true;

    // ---- logging: the game's own trace calls, deliberately silent ----

    public static void Log(object? message) { }
    public static void Log(object? message, object? context) { }
    public static void LogError(object? message) { }

    /// <summary>A line for the platform log (the engine's log file); used for the few outcomes that must be recorded.</summary>
    public static void PlatformError(string message) => AppBound<object>.CurrentApp?.Log.Error(message);

    public static void PlatformWarn(string message) => AppBound<object>.CurrentApp?.Log.Warn(message);

    // ---- collections ----

    public static List<T> FilterList<T>(IEnumerable<T>? list, Func<T, bool> comparator) =>
        list == null ? new List<T>() : list.Where(comparator).ToList();

    public static T? FirstOrDefault<T>(IEnumerable<T>? list, Func<T, bool> comparator)
    {
        if (list == null) return default;
        foreach (var item in list) if (comparator(item)) return item;
        return default;
    }

    public static int Count<T>(IEnumerable<T>? list, Func<T, bool> comparator) => list?.Count(comparator) ?? 0;

    public static bool Any<T>(IEnumerable<T>? items, Func<T, bool> comparator) => items != null && items.Any(comparator);

    public static bool All<T>(IEnumerable<T>? list, Func<T, bool> predicate) => list == null || list.All(predicate);

    public static bool Contains<T>(IEnumerable<T>? list, T value) => list != null && list.Contains(value);

    public static bool Contains(string[]? data, string value) => data != null && Array.IndexOf(data, value) >= 0;

    public static List<TResult> Select<T, TResult>(IEnumerable<T> list, Func<T, TResult> selector) => list.Select(selector).ToList();

    public static List<TResult> SelectMany<T, TResult>(IEnumerable<T> source, Func<T, IEnumerable<TResult>> selector) =>
        source.SelectMany(selector).ToList();

    public static void ForEach<T>(IEnumerable<T> list, Action<T> action)
    {
        foreach (var item in list) action(item);
    }

    public static List<T> UniqueList<T>(IEnumerable<T> list) => list.Distinct().ToList();

    public static void AddElementToArray<T>(ref T[] array, T newItem)
    {
        Array.Resize(ref array, array.Length + 1);
        array[^1] = newItem;
    }

    public static TSource MaxBy<TSource, TKey>(IEnumerable<TSource> source, Func<TSource, TKey> selector) =>
        MaxBy(source, selector, Comparer<TKey>.Default);

    /// <summary>The element with the largest key; the earliest wins among equal keys.</summary>
    public static TSource MaxBy<TSource, TKey>(IEnumerable<TSource> source, Func<TSource, TKey> selector, IComparer<TKey> comparer)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(selector);
        ArgumentNullException.ThrowIfNull(comparer);
        using var e = source.GetEnumerator();
        if (!e.MoveNext()) throw new InvalidOperationException("Sequence contains no elements");
        var best = e.Current;
        var bestKey = selector(best);
        while (e.MoveNext())
        {
            var key = selector(e.Current);
            if (comparer.Compare(key, bestKey) > 0) { best = e.Current; bestKey = key; }
        }
        return best;
    }

    public static Comparison<T> GetComparisonAscending<T, TKey>(Func<T, TKey> fieldSelector) =>
        (a, b) => Comparer<TKey>.Default.Compare(fieldSelector(a), fieldSelector(b));

    public static Comparison<T> GetComparisonDescending<T, TKey>(Func<T, TKey> fieldSelector) =>
        (a, b) => Comparer<TKey>.Default.Compare(fieldSelector(b), fieldSelector(a));

    /// <summary>Sorts the array in place; an even count gives the truncated mean of the middle pair.</summary>
    public static int Median(int[] list)
    {
        if (list.Length == 0) throw new ArgumentException("the median of no numbers is undefined", nameof(list));
        Array.Sort(list);
        int mid = list.Length / 2;
        return list.Length % 2 == 1 ? list[mid] : (list[mid - 1] + list[mid]) / 2;
    }

    /// <summary>The game's shared random source (a fresh one in a process with no app, such as a tool).</summary>
    public static GameRandom Random => AppBound<object>.CurrentApp?.Random ?? s_toolRandom;

    /// <summary>A new list with the same elements in a random order; the input is not changed.</summary>
    public static List<T> Shuffle<T>(IEnumerable<T> list) => Shuffle(list, Random);

    /// <summary>A new list with the same elements in an order drawn from <paramref name="random"/>.</summary>
    public static List<T> Shuffle<T>(IEnumerable<T> list, GameRandom random)
    {
        var copy = new List<T>(list);
        int n = copy.Count;
        while (n > 1)
        {
            int k = random.Range(0, n);
            n--;
            (copy[k], copy[n]) = (copy[n], copy[k]);
        }
        return copy;
    }

    public static T[] Shuffle<T>(T[] array) => Shuffle((IEnumerable<T>)array).ToArray();

    // ---- text and hashing ----

    /// <summary>SHA-1 in lower-case hex over the text's ASCII bytes (anything else counts as '?').</summary>
    public static string SHA1Encode(string plainText) =>
        Convert.ToHexStringLower(SHA1.HashData(Encoding.ASCII.GetBytes(plainText)));

    public static string ROT47Str(string value)
    {
        if (string.IsNullOrEmpty(value)) return value;
        return string.Create(value.Length, value, static (span, src) =>
        {
            for (int i = 0; i < src.Length; i++) span[i] = Rot47(src[i]);
        });
    }

    internal static char Rot47(char c) => c is >= (char)33 and <= (char)126 ? (char)(33 + (c + 14) % 94) : c;

    public static string? ToTitleCase(string? word)
    {
        if (word == null) return null;
        if (word.Length < 2) return word.ToUpperInvariant();
        return char.ToUpperInvariant(word[0]) + word[1..];
    }

    public static string ConvertToString(IEnumerable<KeyValuePair<string, string>> d) =>
        string.Join(",", d.Select(kv => kv.Key + ":" + kv.Value)).TrimEnd(',');

    public static bool IsNumber(object? obj) => obj is int or long or float or double;

    public static Dictionary<string, object?> ConvertToGenericDictionary<TKey>(IDictionary<TKey, object?> obj) where TKey : notnull =>
        obj.ToDictionary(kv => kv.Key.ToString() ?? "", kv => kv.Value);

    /// <summary>A friend id is the player's name followed by a six-character id.</summary>
    // Ids arrive from other devices and from typing: a short or missing one splits into no name and what there is.
    public static string getPlayerName(string? sFrdId) => sFrdId is { Length: > 6 } id ? id[..^6] : "";

    public static string getPlayerID(string? sFrdId) => sFrdId is { Length: >= 6 } id ? id[^6..] : sFrdId ?? "";

    // ---- time ----

    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0);

    /// <summary>Whole UTC seconds since 1970 by the game's clock.</summary>
    public static int CurrentUTCTimestamp => (int)ToUnixTimestamp(AppBound<object>.CurrentApp?.Time.UtcNow ?? DateTime.UtcNow);

    public static long ToUnixTimestamp(DateTime dt) => (dt.Ticks - Epoch.Ticks) / TimeSpan.TicksPerSecond;

    public static DateTime FromUnixTimestamp(long timestamp) => Epoch.AddSeconds(timestamp);

    public static double GetTimeZone()
    {
        var utc = AppBound<object>.CurrentApp?.Time.UtcNow ?? DateTime.UtcNow;
        return Math.Round(TimeZoneInfo.Local.GetUtcOffset(utc).TotalHours, 1, MidpointRounding.AwayFromZero);
    }

    // ---- JSON, resources and files ----

    public static string? ReadTextFromResource(string resourceName) =>
        AppBound<object>.CurrentApp?.Services.LoadTextResource(resourceName);

    public static byte[]? ReadBytesFromResource(string resourceName) =>
        ReadTextFromResource(resourceName) is string text ? Encoding.UTF8.GetBytes(text) : null;

    /// <summary>The JSON object in the text; none (and a logged warning) for text that is not one.</summary>
    public static JsonObject? DeSerializeJSON(string? jsonStr) => ParseObject(jsonStr, "text");

    public static JsonObject? DeSerializeJsonDocFromResource(string resourceName) =>
        ReadTextFromResource(resourceName) is string text ? ParseObject(text, "resource " + resourceName) : null;

    public static JsonObject? DeSerializeJsonDocFromFile(string filePath) =>
        DeSerializeJsonDocFromFile(filePath, JSON_ENCODER_DECODER);

    public static JsonObject? DeSerializeJsonDocFromFile(string filePath, Func<string, string>? decodeMethod)
    {
        string text;
        try
        {
            if (!File.Exists(filePath)) return null;
            text = File.ReadAllText(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformWarn($"[Util] could not read {filePath}: {e.Message}");
            return null;
        }
        if (decodeMethod != null && text.Length > 0) text = decodeMethod(text);
        return text.Length == 0 ? null : ParseObject(text, "file " + filePath);
    }

    public static bool SerializeJsonDocToFile(string filePath, JsonObject? jsonDoc) =>
        SerializeJsonDocToFile(filePath, jsonDoc, JSON_ENCODER_DECODER);

    /// <summary>Writes the document (encoded) as the whole new content of the file; false when nothing was written.</summary>
    public static bool SerializeJsonDocToFile(string filePath, JsonObject? jsonDoc, Func<string, string>? encodeMethod)
    {
        if (jsonDoc == null) return false;
        try
        {
            string text = jsonDoc.ToJsonString();
            if (text.Length == 0) return false;
            if (encodeMethod != null) text = encodeMethod(text);
            if (text.Length == 0) return false;
            WriteFileWhole(filePath, text);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or NotSupportedException
                                      or ArgumentException)
        {
            PlatformError("[Util] Error in persisting file: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Writes text to a temporary file beside the target and moves it over the target, so a crash mid-write
    /// leaves either the old file or the new one, never a torn one. Errors propagate to the caller.
    /// </summary>
    public static void WriteFileWhole(string filePath, string text)
    {
        string full = Path.GetFullPath(filePath);
        OwnerOnly.CreateFolder(Path.GetDirectoryName(full)!);
        // A name of this process's own: two games never share, or clobber, one temporary file.
        string temp = TemporaryFileFor(full);
        try
        {
            using (var stream = OwnerOnly.Open(temp, FileMode.Create, FileAccess.Write))
            {
                var bytes = new UTF8Encoding(false).GetBytes(text);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            // A write that failed (a full disk, a folder in the way) leaves no temporary file behind.
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>The temporary file a whole-file write of this process goes through before it replaces the target.</summary>
    public static string TemporaryFileFor(string filePath) =>
        $"{Path.GetFullPath(filePath)}.{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}.tmp";

    /// <summary>The default loader of configurations: a plain JSON file of that name in the data folder, else the packaged resource.</summary>
    public static JsonObject? DeSerializeJsonDocFromCacheOrResource(string resourceName)
    {
        var app = AppBound<object>.CurrentApp;
        if (app != null && IsPlainFileName(resourceName))
        {
            string path = Path.Combine(app.Services.DataDirectory, resourceName);
            if (File.Exists(path) && DeSerializeJsonDocFromFile(path, null) is JsonObject cached) return cached;
        }
        return DeSerializeJsonDocFromResource(resourceName);
    }

    private static bool IsPlainFileName(string name) =>
        name.Length > 0 && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && name != "." && name != "..";

    public static string FileUpdateLocation => (AppBound<object>.CurrentApp?.Services.DataDirectory ?? "") + "/njfu";

    private static JsonObject? ParseObject(string? text, string source)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            PlatformWarn($"[Util] {source} is not valid JSON: {e.Message}");
            return null;
        }
        if (node == null) return null;
        if (node is JsonObject obj) return obj;
        PlatformWarn($"[Util] {source} holds a JSON {node.GetValueKind()}, not an object; ignored");
        return null;
    }

    /// <summary>The text form of a JSON value: a string as it is, anything else as JSON.</summary>
    public static string JsonText(JsonNode? node) => node switch
    {
        null => "",
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => node.ToJsonString(),
    };

    // ---- device and network ----

    public static string DeviceId => AppBound<object>.CurrentApp?.Services.DeviceUniqueIdentifier ?? "";
    public static string DeviceModel => AppBound<object>.CurrentApp?.Services.DeviceModel ?? "";

    public static int GetRequestNumber() => Interlocked.Increment(ref _RequestNumber);

    internal static string Invariant(IFormattable value) => value.ToString(null, CultureInfo.InvariantCulture);
}
