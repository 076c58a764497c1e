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
    private string _keysText = "";
    private readonly Preferences _prefs;

    public DefaultLocalStorage()
    {
        _prefs = (AppBound<object>.CurrentApp ?? throw new InvalidOperationException("no running app")).Preferences;
        DeSerializeKeys();
    }

    public override int GetInt(string key) => _prefs.GetInt(key, DEFAULT_INT);
    public override float GetFloat(string key) => _prefs.GetFloat(key, DEFAULT_FLOAT);
    public override string GetString(string key) => _prefs.GetString(key, DEFAULT_STRING);

    public override void SetInt(string key, int value)
    {
        AddKey(key, TYPE_INT);
        _prefs.SetInt(key, value);
    }

    /// <summary>The numbers and the key registry they add to, in one committed write of the preferences.</summary>
    public override void SetInts(IReadOnlyCollection<KeyValuePair<string, int>> entries)
    {
        var writes = new List<KeyValuePair<string, object>>(entries.Count + 1);
        bool newKeys = false;
        foreach (var (key, value) in entries)
        {
            newKeys |= RegisterKey(key, TYPE_INT);
            writes.Add(new(key, value));
        }
        if (newKeys) writes.Add(new(_KEYS_KEY, _keysText));
        _prefs.SetMany(writes);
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
        _keysText = "";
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
        if (RegisterKey(key, type)) _prefs.SetString(_KEYS_KEY, _keysText);
    }

    /// <summary>Adds a key to the registry in memory; true when it is new (the stored registry then needs writing).</summary>
    private bool RegisterKey(string key, string type)
    {
        if (!_KEYS.TryAdd(key, type)) return false;
        // Appending keeps a new key cheap in a registry of thousands.
        string pair = string.Format("{0}:{1}", key, type);
        _keysText = _keysText.Length == 0 ? pair : _keysText + SEPARATOR + pair;
        return true;
    }

    public void RemoveKey(string key)
    {
        if (!_KEYS.Remove(key)) return;
        _keysText = SerializeKeys();
        _prefs.SetString(_KEYS_KEY, _keysText);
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
        _keysText = SerializeKeys();
    }

    /// <summary>The registered type of a key, or null.</summary>
    public string? RegisteredType(string key) => _KEYS.TryGetValue(key, out var type) ? type : null;
}
