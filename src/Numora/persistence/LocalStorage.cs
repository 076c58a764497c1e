using System.Globalization;
using System.Text;
using Numora.Foundation;

namespace Numora.Persistence;

/// <summary>
/// Typed key-value storage. <see cref="Instance"/> keeps keys in the engine's preferences store,
/// <see cref="Secured"/> in one scrambled JSON file. Every set persists at once.
/// </summary>
public abstract class LocalStorage
{
    private static readonly ChildBound<LocalStorage> s_instance = new();
    private static readonly ChildBound<LocalStorage> s_secured = new();

    public const int DEFAULT_INT = 0;
    public const float DEFAULT_FLOAT = 0f;
    public const string DEFAULT_STRING = "";
    public const string TYPE_INT = "int";
    public const string TYPE_FLOAT = "float";
    public const string TYPE_STRING = "string";

    /// <summary>The plain store (preferences), created on first use.</summary>
    public static LocalStorage Instance => s_instance.Get(() => new DefaultLocalStorage());

    /// <summary>The secured store (the scrambled save file), created and read on first use.</summary>
    public static LocalStorage Secured => s_secured.Get(() => new ROTSecuredLocalStorage());

    public virtual char SEPARATOR => ',';

    public abstract int GetInt(string key);
    public abstract float GetFloat(string key);
    public abstract string? GetString(string key);

    /// <summary>The stored text split at the separator (empty pieces kept); null for a missing or empty text.</summary>
    public virtual string[]? GetStringArray(string key)
    {
        string? text = GetString(key);
        return string.IsNullOrEmpty(text) ? null : text.Split(SEPARATOR);
    }

    public virtual bool GetBool(string key) => GetInt(key) == 1;
    public virtual int GetIntOrDefault(string key) => HasKey(key) ? GetInt(key) : DEFAULT_INT;
    public virtual float GetFloatOrDefault(string key) => HasKey(key) ? GetFloat(key) : DEFAULT_FLOAT;
    public virtual string GetStringOrDefault(string key) => HasKey(key) ? GetString(key) ?? DEFAULT_STRING : DEFAULT_STRING;
    public virtual bool GetBoolOrDefault(string key) => HasKey(key) && GetInt(key) == 1;

    public abstract void SetInt(string key, int value);
    public abstract void SetFloat(string key, float value);
    public abstract void SetString(string key, string value);
    /// <summary>Sets several whole numbers together; stores that can, write them in one operation.</summary>
    public virtual void SetInts(IReadOnlyCollection<KeyValuePair<string, int>> entries)
    {
        foreach (var (key, value) in entries) SetInt(key, value);
    }

    /// <summary>
    /// Adds to counts (stopping at the largest value) and sets other numbers together; the plain store does it
    /// in one committed write without reading the counts first.
    /// </summary>
    public virtual void AddAndSetInts(IReadOnlyCollection<KeyValuePair<string, int>> additions, IReadOnlyCollection<KeyValuePair<string, int>> sets)
    {
        foreach (var (key, by) in additions) SetInt(key, Saturated((long)GetIntOrDefault(key) + by));
        foreach (var (key, value) in sets) SetInt(key, value);
    }

    public virtual void SetStringArray(string key, string[] values) => SetString(key, string.Join(SEPARATOR, values));
    public virtual void SetBool(string key, bool value) => SetInt(key, value ? 1 : 0);
    /// <summary>Counts up by one, stopping at the largest int instead of wrapping to a negative count.</summary>
    public virtual void Increment(string key) => SetInt(key, Saturated((long)GetIntOrDefault(key) + 1));
    public virtual void Decrement(string key) => SetInt(key, Saturated((long)GetIntOrDefault(key) - 1));

    /// <summary>A count kept inside the int range: it stops at either end.</summary>
    public static int Saturated(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    public abstract void Initialize();
    public abstract bool HasKey(string key);
    public abstract void Save();
    public virtual void SaveWithHash() => Save();
    public abstract bool ValidateStorage();
    public abstract void DeleteKey(string key);
    public abstract void DeleteAll();
    public abstract Dictionary<string, object?> GetSerializedData();
    public abstract Dictionary<string, object?> GetSerializedDataForHash();

    /// <summary>Imports a map: each value is stored as an int, else a float, else as text.</summary>
    public virtual bool DeserializeData(IDictionary<string, object?> map)
    {
        Util.Log("[LocalStorage] DeserializeData - " + map.Count);
        foreach (var (key, value) in map)
        {
            if (LocalStorageKeys.MIGRATION_KEYS_TO_IGNORE.Contains(key)) continue;
            string text = TextOf(value);
            if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)) SetInt(key, i);
            else if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f)) SetFloat(key, f);
            else if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d)) SetFloat(key, (float)d);
            else SetString(key, text);
        }
        Util.Log("[LocalStorage] DeserializeData Complete");
        return true;
    }

    public string GetSerializedDataJSON() => GetSerializedDataJSON(GetSerializedData());

    public string GetSerializeDataForHashJSON() => GetSerializedDataJSON(GetSerializedDataForHash());

    /// <summary>A readable text form for logs; never read back.</summary>
    public string GetSerializedDataJSON(IDictionary<string, object?> map)
    {
        var sb = new StringBuilder("{ ");
        sb.AppendJoin(", ", map.Select(kv => kv.Value is int or float
            ? $"\"{kv.Key}\":{TextOf(kv.Value)}"
            : $"\"{kv.Key}\":\"{TextOf(kv.Value)}\""));
        return sb.Append(" }").ToString();
    }

    /// <summary>A stored value as text, numbers in invariant form.</summary>
    protected internal static string TextOf(object? value) => value switch
    {
        null => "",
        string s => s,
        System.Text.Json.Nodes.JsonNode node => Util.JsonText(node),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
