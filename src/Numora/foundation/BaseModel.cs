using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Numora.Foundation;

/// <summary>
/// Typed reads over one JSON object. The object is shared, not copied: writes through the model change it.
/// </summary>
public class BaseModel
{
    protected JsonObject? _Record;

    public BaseModel() : this(null) { }

    public BaseModel(JsonObject? doc)
    {
#pragma warning disable CA2214 // subclasses see their document from the start
        UpdateDoc(doc);
#pragma warning restore CA2214
    }

    public virtual void UpdateDoc(JsonObject? doc) => _Record = doc;

    /// <summary>The value under key; a missing key is an error.</summary>
    public JsonNode? this[string key]
    {
        get
        {
            if (_Record == null || !_Record.TryGetPropertyValue(key, out var value)) throw new KeyNotFoundException(key);
            return value;
        }
        set
        {
            if (_Record == null) throw new InvalidOperationException("the model has no document");
            _Record[key] = value;
        }
    }

    protected bool Has(string key) => _Record != null && _Record.ContainsKey(key);

    /// <summary>A JSON number or a string of digits; 0 when the key is missing.</summary>
    public int GetInt(string key)
    {
        if (_Record == null || !_Record.TryGetPropertyValue(key, out var node)) return 0;
        // Whole JSON numbers read directly; anything else goes through its text.
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out int direct)) return direct;
        return int.Parse(Util.JsonText(node), NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    public long GetLong(string key) =>
        Has(key) ? long.Parse(Util.JsonText(this[key]), NumberStyles.Integer, CultureInfo.InvariantCulture) : 0;

    public float GetFloat(string key) =>
        Has(key) ? float.Parse(Util.JsonText(this[key]), NumberStyles.Float, CultureInfo.InvariantCulture) : 0f;

    public bool GetBool(string key)
    {
        if (!Has(key)) return false;
        var node = this[key];
        if (node is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False) return v.GetValue<bool>();
        throw new FormatException($"'{key}' does not hold a boolean");
    }

    /// <summary>The string under key; none when the key is missing or holds something else.</summary>
    public string? GetString(string key) => Get<string>(key);

    public string GetAsString(string key) => Has(key) ? Util.JsonText(this[key]) : "";

    public List<string> GetStringList(string key)
    {
        var list = new List<string>();
        if (Has(key) && this[key] is JsonArray array)
        {
            foreach (var element in array)
                if (element is JsonValue v && v.GetValueKind() == JsonValueKind.String) list.Add(v.GetValue<string>());
        }
        return list;
    }

    /// <summary>The value when present and of type T, otherwise T's empty value.</summary>
    public T? Get<T>(string key)
    {
        if (!Has(key)) return default;
        var node = this[key];
        if (node is T direct) return direct;
        if (node is JsonValue v && v.TryGetValue<T>(out var value)) return value;
        return default;
    }

    public T GetEnum<T>(string key) where T : struct, Enum =>
        Enum.Parse<T>(GetString(key) ?? throw new KeyNotFoundException($"'{key}' holds no enumeration name"));

    public T GetModel<T>(string key, Func<JsonObject?, T> converter) => converter(Get<JsonObject>(key));

    public List<T>? GetModelListFromArray<JType, T>(string key, Func<JType, T>? converter) where JType : JsonNode
    {
        if (converter == null || !Has(key) || this[key] is not JsonArray array) return null;
        var list = new List<T>();
        foreach (var element in array)
            if (element is JType typed) list.Add(converter(typed));
        return list;
    }

    public List<T>? GetModelListFromArray<T>(string key, Func<JsonObject, T>? converter) =>
        GetModelListFromArray<JsonObject, T>(key, converter);

    /// <summary>Adds or replaces the key; does nothing on a model without a document.</summary>
    public void Set(string key, JsonNode? value)
    {
        if (_Record == null) return;
        _Record[key] = value;
    }

    public JsonObject? GetRaw() => _Record;
}
