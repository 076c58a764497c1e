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
    private string? _pending;

    internal SceneManager(EngineApp app) => _app = app;

    public string ActiveSceneName { get; private set; } = "";
    public event Action<string>? SceneLoaded;

    /// <summary>Asks for a scene; an unknown name is logged and the current scene stays.</summary>
    public bool LoadScene(string name)
    {
        if (!_app.Layouts.SceneExists(name))
        {
            _app.Log.Error($"scene '{name}' does not exist; staying on '{ActiveSceneName}'");
            return false;
        }
        _pending = name;
        return true;
    }

    /// <summary>
    /// A waiting routine for a script to start: waits <paramref name="delay"/> seconds of game time
    /// (0 waits for the next frame), then asks for the scene.
    /// </summary>
    public IEnumerator LoadAfter(float delay, string name)
    {
        if (delay > 0) yield return new WaitForSeconds(delay);
        else yield return null;
        LoadScene(name);
    }

    internal void ProcessPending()
    {
        if (_pending == null) return;
        string name = _pending;
        _pending = null;
        LoadNow(name);
    }

    /// <summary>Loads at once; a broken layout is logged and the current scene keeps running.</summary>
    public bool LoadNow(string name)
    {
        var old = _app.Tree.Roots.Where(r => !r.IsPersistent).ToList();
        List<GameObject> roots;
        try
        {
            roots = _app.Layouts.BuildScene(name);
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
        foreach (var r in roots) _app.Lifecycle.Activate(r);
        _app.Log.Info($"scene '{name}' loaded ({roots.Count} roots)");
        SceneLoaded?.Invoke(name);
        return true;
    }
}
