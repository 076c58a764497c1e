using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Numora.Foundation;

namespace Numora.Persistence;

/// <summary>
/// A store kept as one JSON document in the save file of the data directory. The document and the
/// file are class-wide: every object of this class works on the same ones.
/// </summary>
public class JSONLocalStorage : LocalStorage
{
    public const string FILE_NAME = "rwer584pcs85";

    private static readonly ChildBound<Dictionary<string, object?>> s_data = new();

    public JSONLocalStorage() => Initialize();

    /// <summary>The save file: the app's data directory and the file's fixed name.</summary>
    public static string FILE_PATH =>
        Path.Combine(AppBound<object>.CurrentApp != null ? Children.CurrentFolder : AppContext.BaseDirectory, FILE_NAME);

    /// <summary>The whole document in memory.</summary>
    public static Dictionary<string, object?>? DATA
    {
        get => s_data.Value;
        protected set => s_data.Set(value);
    }

    public override void Initialize()
    {
        ReadDataFromFile();
        DATA ??= new Dictionary<string, object?>();
    }

    private static readonly ChildBound<string> s_writesHeld = new();

    /// <summary>Why this run does not write the save file (an unreadable one could not be kept aside); null when it does.</summary>
    public static string? WritesHeldBecause => s_writesHeld.Value;

    public virtual void ReadDataFromFile()
    {
        string path = FILE_PATH;
        try
        {
            Deserialize(File.Exists(path) ? File.ReadAllText(path, new UTF8Encoding(false, throwOnInvalidBytes: true)) : null);
            if (DATA != null) return;
            KeepAside(path, "it does not hold a JSON object");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or ArgumentException
                                      or InvalidOperationException or DecoderFallbackException)
        {
            Util.PlatformError("[JSONLocalStorage] Error in ReadDataFromFile - " + e.Message);
            KeepAside(path, e.Message);
        }
    }

    /// <summary>
    /// A save file that could not be read is never written over: it is moved aside under a timestamped
    /// name first, and if even that fails, this run keeps its values in memory only.
    /// </summary>
    private static void KeepAside(string path, string why)
    {
        DATA = null;
        if (!File.Exists(path)) return;
        string aside = $"{path}.unreadable-{DateTime.UtcNow:yyyyMMddHHmmss}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{path}.unreadable-{DateTime.UtcNow:yyyyMMddHHmmss}-{n}";
        try
        {
            File.Move(path, aside);
            Util.PlatformError($"[JSONLocalStorage] the save file could not be read ({why}); kept as {aside}, starting empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            s_writesHeld.Set($"the unreadable save file could not be kept aside ({e.Message})");
            Util.PlatformError($"[JSONLocalStorage] the save file could not be read ({why}) nor moved aside ({e.Message}); it is left as it is and this run's values stay in memory");
        }
    }

    /// <summary>Empty text gives an empty document; text that is not a JSON object gives none.</summary>
    public virtual void Deserialize(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            DATA = new Dictionary<string, object?>();
            return;
        }
        if (JsonNode.Parse(text) is JsonObject obj)
        {
            var map = new Dictionary<string, object?>();
            foreach (var (key, node) in obj) map[key] = FromJson(node);
            DATA = map;
        }
        else
        {
            DATA = null;
        }
    }

    private static object? FromJson(JsonNode? node)
    {
        if (node is not JsonValue v) return node?.DeepClone();
        return v.GetValueKind() switch
        {
            JsonValueKind.String => v.GetValue<string>(),
            JsonValueKind.Number => v.TryGetValue<long>(out long l) ? l : v.GetValue<double>(),
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => null,
        };
    }

    /// <summary>Writes the whole document; the file is replaced in one step, never left half-written.</summary>
    public virtual void WriteDataToFile()
    {
        string? text = Serialize(DATA);
        if (text == null || WritesHeldBecause != null) return;
        try
        {
            Util.WriteFileWhole(FILE_PATH, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Util.PlatformError("[JSONLocalStorage] Error in WriteDataToFile - " + e.Message);
        }
    }

    /// <summary>The map as one compact JSON object.</summary>
    public virtual string? Serialize(Dictionary<string, object?>? map)
    {
        if (map == null) return null;
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var (key, value) in map)
            {
                w.WritePropertyName(key);
                WriteValue(w, value);
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case bool b: w.WriteBooleanValue(b); break;
            case string s: w.WriteStringValue(s); break;
            case JsonNode node: node.WriteTo(w); break;
            default: w.WriteStringValue(TextOf(value)); break;
        }
    }

    public virtual object? Get(string key) =>
        DATA is { } data && data.TryGetValue(key, out var value) ? value : null;

    public override int GetInt(string key) => Convert(key, DEFAULT_INT, v => System.Convert.ToInt32(v, CultureInfo.InvariantCulture));

    public override float GetFloat(string key) => Convert(key, DEFAULT_FLOAT, v => System.Convert.ToSingle(v, CultureInfo.InvariantCulture));

    /// <summary>The value's text form; null (not "") when the key is absent.</summary>
    public override string? GetString(string key) => Get(key) is { } value ? TextOf(value) : null;

    private T Convert<T>(string key, T fallback, Func<object, T> convert)
    {
        if (Get(key) is not { } value) return fallback;
        try
        {
            return convert(value is JsonNode node ? Util.JsonText(node) : value);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            Util.PlatformWarn($"[JSONLocalStorage] '{key}' does not hold a {typeof(T).Name}: {e.Message}");
            return fallback;
        }
    }

    public void Set(string key, object value)
    {
        if (DATA is not { } data) return;
        data[key] = value;
        Save();
    }

    public override void SetInt(string key, int value) => Set(key, value);
    public override void SetFloat(string key, float value) => Set(key, value);
    public override void SetString(string key, string value) => Set(key, value);

    public override bool HasKey(string key) => DATA is { } data && data.ContainsKey(key);

    public override void Save() => WriteDataToFile();

    public override bool ValidateStorage() => true;

    public override void DeleteKey(string key)
    {
        if (DATA is { } data && data.Remove(key)) Save();
    }

    public override void DeleteAll()
    {
        if (DATA is not { } data) return;
        data.Clear();
        Save();
    }

    public override Dictionary<string, object?> GetSerializedData() => new(DATA ?? new Dictionary<string, object?>());

    public override Dictionary<string, object?> GetSerializedDataForHash() => GetSerializedData();
}
