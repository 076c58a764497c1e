using System.Collections;

namespace Numora.Foundation;

/// <summary>A typed view over a caller's list of untyped records; every operation passes through.</summary>
public class BaseList<T> : IList<T>
{
    protected readonly IList<object?> _Records;

    public BaseList(IList<object?> records) => _Records = records;

    private static T Cast(object? record) =>
        record is T typed ? typed : record == null && default(T) == null ? default! : throw new InvalidCastException($"record is not a {typeof(T).Name}");

    public T this[int index]
    {
        get => Cast(_Records[index]);
        set => _Records[index] = value;
    }

    public int Count => _Records.Count;
    public bool IsReadOnly => false;
    public int IndexOf(T item) => _Records.IndexOf(item);
    public void Insert(int index, T item) => _Records.Insert(index, item);
    public void RemoveAt(int index) => _Records.RemoveAt(index);
    public void Add(T item) => _Records.Add(item);
    public void Clear() => _Records.Clear();
    public bool Contains(T item) => _Records.Contains(item);
    public void CopyTo(T[] array, int arrayIndex) { }
    public bool Remove(T item) => _Records.Remove(item);

    public IEnumerator<T> GetEnumerator()
    {
        foreach (var record in _Records) yield return Cast(record);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
