namespace Numora.Engine.Core;

/// <summary>Something attached to an object: a widget, a tween, a script.</summary>
public abstract class Component
{
    // Lower-case like the scripts the game was written against expect.
    public GameObject gameObject { get; private set; } = null!;
    public EngineApp App => gameObject.App;
    public bool IsDestroyed { get; internal set; }
    /// <summary>Its destruction has run: callbacks done, off its object.</summary>
    internal bool Removed;

    internal void Attach(GameObject owner) => gameObject = owner;

    /// <summary>Counts the changes of its drawn properties, so a window can tell what to draw again.</summary>
    public int DrawnVersion { get; private set; }

    /// <summary>Stores a drawn property; a new value means the window has something new to draw.</summary>
    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        DrawnVersion++;
        gameObject?.App.Tree.MarkChanged();
    }

    /// <summary>Something the drawing depends on changed outside the component (the app's smallest text size).</summary>
    internal void MarkRedrawn()
    {
        DrawnVersion++;
        gameObject?.App.Tree.MarkChanged();
    }

    /// <summary>
    /// Removes this component: at once it is no longer found, updated or called; its OnDisable and OnDestroy
    /// run at the end of the frame.
    /// </summary>
    public void Destroy() => App.Lifecycle.DestroyComponent(this);
}
