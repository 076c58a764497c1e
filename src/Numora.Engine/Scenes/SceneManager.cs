using System.Collections;
using Numora.Engine.Core;
using Numora.Engine.Layout;

namespace Numora.Engine.Scenes;

/// <summary>
/// Loads scenes by name. A load happens at the start of the next frame: every object except the
/// persistent ones is destroyed, then the new scene is built and woken.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineApp _app;
    private (string Name, object? Argument)? _pending;

    internal SceneManager(EngineApp app)
    {
        _app = app;
        Dependencies = new Dependencies(app.Dependencies);
    }

    public string ActiveSceneName { get; private set; } = "";

    /// <summary>What the active scene was given when it was asked for: a typed value one screen hands the next.</summary>
    public object? Argument { get; private set; }

    /// <summary>The active scene's argument as a <typeparamref name="T"/>, or null when it was given none of that type.</summary>
    public T? ArgumentAs<T>() where T : class => Argument as T;

    /// <summary>What the active scene's scripts were handed: the app's dependencies and the scene's argument.</summary>
    public Dependencies Dependencies { get; private set; }
    public event Action<string>? SceneLoaded;

    /// <summary>
    /// Asks for a scene, handing it <paramref name="argument"/> (its scripts get it as a [Resolved] field of its
    /// type); an unknown name is logged and the current scene stays.
    /// </summary>
    public bool LoadScene(string name, object? argument = null)
    {
        if (!_app.Layouts.SceneExists(name))
        {
            _app.Log.Error($"scene '{name}' does not exist; staying on '{ActiveSceneName}'");
            return false;
        }
        _pending = (name, argument);
        return true;
    }

    /// <summary>
    /// A waiting routine for a script to start: waits <paramref name="delay"/> seconds of game time
    /// (0 waits for the next frame), then asks for the scene.
    /// </summary>
    public IEnumerator LoadAfter(float delay, string name, object? argument = null)
    {
        if (delay > 0) yield return new WaitForSeconds(delay);
        else yield return null;
        LoadScene(name, argument);
    }

    internal void ProcessPending()
    {
        if (_pending is not var (name, argument)) return;
        _pending = null;
        LoadNow(name, argument);
    }

    /// <summary>Loads at once; a broken layout is logged and the current scene keeps running.</summary>
    public bool LoadNow(string name, object? argument = null)
    {
        var old = _app.Tree.Roots.Where(r => !r.IsPersistent).ToList();
        var dependencies = new Dependencies(_app.Dependencies);
        if (argument != null) dependencies.Cache(argument.GetType(), argument);
        List<GameObject> roots;
        try
        {
            roots = _app.Layouts.BuildScene(name, dependencies);
        }
        catch (LayoutException e)
        {
            // Whatever was half built goes; the running scene stays.
            foreach (var r in _app.Tree.Roots.ToArray()) if (!r.IsLive && !r.IsPersistent) _app.Lifecycle.DestroyObject(r);
            _app.Log.Error($"scene '{name}' failed to load: {e.Message}");
            return false;
        }
        foreach (var root in old) _app.Lifecycle.DestroyObject(root);
        ActiveSceneName = name;
        Argument = argument;
        Dependencies = dependencies;
        foreach (var r in roots) _app.Lifecycle.Activate(r);
        _app.Log.Info($"scene '{name}' loaded ({roots.Count} roots)");
        SceneLoaded?.Invoke(name);
        return true;
    }
}
