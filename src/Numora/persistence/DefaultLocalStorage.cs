using Numora.Engine.Storage;
using Numora.Foundation;

namespace Numora.Persistence;

/// <summary>
/// The plain store: each key is an entry of the engine's preferences, and "__KEYS" records the type
/// of every key written here.
/// </summary>
/// <remarks>
/// Each set is one committed write of the preferences database, so it is on disk when the set returns;
/// a set therefore does not also checkpoint the database (that cost grows with the store and would make
/// a set take milliseconds). <see cref="Save"/> still checkpoints when called, as at quit.
/// </remarks>
public class DefaultLocalStorage : LocalStorage
{
    public const string _KEYS_KEY = "__KEYS";

    protected readonly Dictionary<string, string> _KEYS = new();
    private readonly Preferences _prefs;

    /// <summary>The store over another child's preferences, as the export reads them.</summary>
    public DefaultLocalStorage(Preferences prefs)
    {
        _prefs = prefs;
        DeSerializeKeys();
    }

    public DefaultLocalStorage()
    {
        _prefs = Children.CurrentPreferences;
        DeSerializeKeys();
    }

    /// <summary>The preferences this store keeps its keys in.</summary>
    public Preferences Preferences => _prefs;

    public override int GetInt(string key) => _prefs.GetInt(key, DEFAULT_INT);
    public override float GetFloat(string key) => _prefs.GetFloat(key, DEFAULT_FLOAT);
    public override string GetString(string key) => _prefs.GetString(key, DEFAULT_STRING);

    public override void SetInt(string key, int value)
    {
        AddKey(key, TYPE_INT);
        _prefs.SetInt(key, value);
    }

    /// <summary>
    /// The numbers in one committed write of the preferences. New keys are registered first, so a crash
    /// between the two leaves at most a registered key without a value, never a value the registry misses.
    /// </summary>
    public override void SetInts(IReadOnlyCollection<KeyValuePair<string, int>> entries)
    {
        var writes = new List<KeyValuePair<string, object>>(entries.Count);
        foreach (var (key, value) in entries)
        {
            AddKey(key, TYPE_INT);
            writes.Add(new(key, value));
        }
        _prefs.SetMany(writes);
    }

    /// <summary>The counts and numbers in one committed write of the preferences, keys registered first as in <see cref="SetInts"/>.</summary>
    public override void AddAndSetInts(IReadOnlyCollection<KeyValuePair<string, int>> additions, IReadOnlyCollection<KeyValuePair<string, int>> sets) =>
        AddAndSetInts(additions, sets, Array.Empty<RowWrite>());

    /// <summary>As <see cref="AddAndSetInts(IReadOnlyCollection{KeyValuePair{string, int}}, IReadOnlyCollection{KeyValuePair{string, int}})"/>, with rows of the store's own tables in the same commit.</summary>
    public void AddAndSetInts(IReadOnlyCollection<KeyValuePair<string, int>> additions, IReadOnlyCollection<KeyValuePair<string, int>> sets, IReadOnlyList<RowWrite> rows)
    {
        foreach (var (key, _) in additions) AddKey(key, TYPE_INT);
        var writes = new List<KeyValuePair<string, object>>(sets.Count);
        foreach (var (key, value) in sets)
        {
            AddKey(key, TYPE_INT);
            writes.Add(new(key, value));
        }
        _prefs.AddAndSet(additions, writes, rows);
    }

    public override void SetFloat(string key, float value)
    {
        AddKey(key, TYPE_FLOAT);
        _prefs.SetFloat(key, value);
    }

    public override void SetString(string key, string value)
    {
        AddKey(key, TYPE_STRING);
        _prefs.SetString(key, value);
    }

    /// <summary>One store operation, stopping at the largest value instead of wrapping.</summary>
    public override void Increment(string key)
    {
        AddKey(key, TYPE_INT);
        _prefs.Increment(key);
    }

    public override void Decrement(string key)
    {
        AddKey(key, TYPE_INT);
        _prefs.Increment(key, -1);
    }

    /// <summary>Stores the text without registering the key or flushing.</summary>
    public void SetStringWithoutKey(string key, string value) => _prefs.SetString(key, value);

    public override bool HasKey(string key) => _prefs.HasKey(key);

    /// <summary>Folds the preferences journal into their file (done at quit through <see cref="LocalStorage.SaveWithHash"/>).</summary>
    public override void Save() => _prefs.Save();

    public override bool ValidateStorage() => true;
    public override void Initialize() { }

    public override void DeleteKey(string key)
    {
        RemoveKey(key);
        _prefs.DeleteKey(key);
    }

    public override void DeleteAll()
    {
        Util.Log("[DefaultLocalStorage] DeleteAll - " + _KEYS.Count);
        _KEYS.Clear();
        _prefs.DeleteAll();
    }

    public override Dictionary<string, object?> GetSerializedData()
    {
        var map = new Dictionary<string, object?>();
        foreach (var (key, type) in _KEYS)
        {
            if (!_prefs.HasKey(key)) continue;
            switch (type)
            {
                case TYPE_INT: map[key] = GetInt(key); break;
                case TYPE_FLOAT: map[key] = GetFloat(key); break;
                case TYPE_STRING: map[key] = GetString(key); break;
            }
        }
        return map;
    }

    public override Dictionary<string, object?> GetSerializedDataForHash() => new();

    /// <summary>Registers a key; the type first recorded stays.</summary>
    public void AddKey(string key, string type)
    {
        if (!_KEYS.TryAdd(key, type)) return;
        // One small appended write, however many keys the registry already holds; it reads back as one text.
        string pair = string.Format("{0}:{1}", key, type);
        _prefs.AppendString(_KEYS_KEY, _KEYS.Count == 1 ? pair : SEPARATOR + pair);
    }

    public void RemoveKey(string key)
    {
        if (!_KEYS.Remove(key)) return;
        _prefs.SetString(_KEYS_KEY, SerializeKeys());
    }

    public string SerializeKeys() => string.Join(SEPARATOR, _KEYS.Select(kv => string.Format("{0}:{1}", kv.Key, kv.Value)));

    public void DeSerializeKeys()
    {
        if (!_prefs.HasKey(_KEYS_KEY)) return;
        foreach (string piece in _prefs.GetString(_KEYS_KEY).Split(SEPARATOR))
        {
            if (piece.Length == 0) continue;
            int colon = piece.IndexOf(':');
            if (colon < 0) continue;
            _KEYS[piece[..colon]] = piece[(colon + 1)..];
        }
    }

    /// <summary>The registered type of a key, or null.</summary>
    public string? RegisteredType(string key) => _KEYS.TryGetValue(key, out var type) ? type : null;
}
