using System.Text.Json.Nodes;

namespace Numora.Foundation;

/// <summary>
/// A read-mostly configuration loaded lazily from a named JSON resource: one instance per concrete class,
/// holding one item model per object of the array under <see cref="RootKey"/>.
/// </summary>
public abstract class BaseConfig<T, U> : BaseModel where T : BaseConfig<T, U>, new()
{
    protected static readonly object _padLock_ = new();
    private static readonly AppBound<T> s_instance = new();

    protected List<U>? _Items;

    protected BaseConfig() : base(null) { }
    protected BaseConfig(JsonObject? doc) : base(doc) { }

    protected static T? _Instance => s_instance.Value;

    /// <summary>The singleton, created and loaded on first use. It is published before its load finishes.</summary>
    public static T Instance
    {
        get
        {
            if (s_instance.Value is T ready) return ready;
            lock (_padLock_)
            {
                if (s_instance.Value is not T existing)
                {
                    existing = new T();
                    s_instance.Set(existing);
                    existing.Load();
                }
                return existing;
            }
        }
    }

    /// <summary>The items, loaded on first use; null when the document has no array under the root key.</summary>
    public virtual List<U>? Items
    {
        get
        {
            if (_Items != null) return _Items;
            lock (_padLock_)
            {
                if (_Items == null) LoadItems();
            }
            return _Items;
        }
    }

    public abstract string? ResourceName { get; }
    public abstract string? RootKey { get; }
    public virtual Func<string, JsonObject?> DeserializeFunc => Util.DeSerializeJsonDocFromCacheOrResource;
    public abstract Func<JsonObject, U> ItemConverter { get; }

    public virtual void Clear()
    {
        _Record = null;
        _Items = null;
        s_instance.Clear();
    }

    public virtual void Refresh()
    {
        Clear();
        Load();
    }

    public virtual void PreLoad() { }

    public virtual void Load()
    {
        PreLoad();
        UpdateDoc(ResourceName == null ? null : DeserializeFunc(ResourceName));
        LoadItems();
        PostLoad();
    }

    public virtual void PostLoad() { }

    private JsonArray? RootArray => RootKey != null && _Record != null && _Record[RootKey] is JsonArray array ? array : null;

    public virtual void LoadItems()
    {
        if (RootArray is not JsonArray array) return;
        var items = new List<U>(array.Count);
        foreach (var element in array)
            if (element is JsonObject obj) items.Add(ItemConverter(obj));
        _Items = items;
    }

    public virtual void Add(JsonObject item)
    {
        if (_Items == null) LoadItems();
        if (_Items == null || RootArray is not JsonArray array) return;
        array.Add((JsonNode)item); // the node itself, not a value wrapped round it
        _Items.Add(ItemConverter(item));
    }

    public virtual void Remove(U item)
    {
        if (_Items == null) LoadItems();
        if (_Items == null || item == null || RootArray is not JsonArray array) return;
        int index = _Items.FindIndex(x => ReferenceEquals(x, item));
        if (index < 0) return;
        array.RemoveAt(index);
        _Items.RemoveAt(index);
    }

    public abstract void Save();
}
