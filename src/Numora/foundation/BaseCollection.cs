using System.Collections;
using System.Text.Json.Nodes;

namespace Numora.Foundation;

/// <summary>Typed items over a shared JSON array; the typed array is replaced whole on every change.</summary>
public class BaseCollection<T> : IEnumerable<T>
{
    protected JsonArray? _Collection;
    protected readonly Func<JsonObject?, T> _ItemCtor;
    protected T[]? _Items;

    public BaseCollection(JsonArray? collection, Func<JsonObject?, T> itemCtor)
    {
        _ItemCtor = itemCtor;
        UpdateRaw(collection);
    }

    /// <summary>Rebuilds the typed items from the array; an absent array leaves them as they are.</summary>
    public void UpdateRaw(JsonArray? collection)
    {
        _Collection = collection;
        if (collection == null) return;
        var items = new T[collection.Count];
        for (int i = 0; i < items.Length; i++)
        {
            var element = collection[i];
            items[i] = element switch
            {
                null => _ItemCtor(null),
                JsonObject obj => _ItemCtor(obj),
                _ => throw new InvalidCastException($"element {i} is not a JSON object"),
            };
        }
        _Items = items;
    }

    public T this[int index] => (_Items ?? Array.Empty<T>())[index];

    public int Count => _Items?.Length ?? 0;

    public void Add(T item)
    {
        var items = _Items ?? Array.Empty<T>();
        Util.AddElementToArray(ref items, item);
        _Items = items;
    }

    public void Add(JsonObject item)
    {
        _Collection?.Add((JsonNode)item); // the node itself, not a value wrapped round it
        Add(_ItemCtor(item));
    }

    public void Remove(T item)
    {
        if (_Items == null || _Items.Length == 0) return;
        int index = Array.FindIndex(_Items, x => ReferenceEquals(x, item) || (typeof(T).IsValueType && Equals(x, item)));
        if (index < 0) return;
        _Items = _Items.Where((_, i) => i != index).ToArray();
    }

    public JsonArray? GetRaw() => _Collection;

    /// <summary>Walks the items as they stood when the walk began.</summary>
    public IEnumerator<T> GetEnumerator() => ((IEnumerable<T>)(_Items ?? Array.Empty<T>())).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() =>
        string.Format("[Collection Count:{0}\n{1}]", Count, Count == 0 ? "<empty>" : string.Join("\n\t", _Items!.Select(i => i?.ToString())));
}

/// <summary>A collection kept in the order of a comparison.</summary>
public class BaseCollectionSorted<T> : BaseCollection<T>
{
    protected readonly Comparison<T>? _SortFunction;

    public BaseCollectionSorted(JsonArray? collection, Func<JsonObject?, T> itemCtor, Comparison<T>? sortFunction)
        : base(collection, itemCtor)
    {
        _SortFunction = sortFunction;
        Sort();
    }

    public virtual void Sort()
    {
        if (_Items != null && _SortFunction != null) Array.Sort(_Items, _SortFunction);
    }
}
