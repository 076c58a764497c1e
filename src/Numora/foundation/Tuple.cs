namespace Numora.Foundation;

/// <summary>A pair printed as "first|second". Equality is identity.</summary>
public class Tuple<T1, T2>
{
    public const char SEPARATOR = '|';

    public T1 first;
    public T2 second;

    public Tuple(T1 first, T2 second)
    {
        this.first = first;
        this.second = second;
    }

    public static Tuple<T1, T2> Create(T1 first, T2 second) => new(first, second);

    public T1 First { get => first; set => first = value; }
    public T2 Second { get => second; set => second = value; }

    public override string ToString() => string.Format("{0}{1}{2}", first, SEPARATOR, second);

    public override int GetHashCode() => (first?.GetHashCode() ?? 0) ^ (second?.GetHashCode() ?? 0);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
}

public class Tuple<T1, T2, T3> : Tuple<T1, T2>
{
    public T3 third;

    public Tuple(T1 first, T2 second, T3 third) : base(first, second) => this.third = third;

    public static Tuple<T1, T2, T3> Creat(T1 one, T2 two, T3 three) => new(one, two, three);

    public T3 Third { get => third; set => third = value; }

    public override string ToString() => base.ToString() + SEPARATOR + third;

    public override int GetHashCode() => base.GetHashCode() ^ (third?.GetHashCode() ?? 0);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
}
