namespace Numora.Foundation;

/// <summary>Holds one object per child, in the scope of the child playing now: a child switch starts from nothing.</summary>
public sealed class ChildBound<T> : Bound<T> where T : class
{
    protected override Slots? Here => GameContext.Current?.Child.Slots;
}
