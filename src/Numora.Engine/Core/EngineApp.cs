using System.Numerics;
using Numora.Engine.Audio;
using Numora.Engine.Dialogs;
using Numora.Engine.Input;
using Numora.Engine.Layout;
using Numora.Engine.Platform;
using Numora.Engine.Scenes;
using Numora.Engine.Storage;
using Numora.Engine.Timing;

namespace Numora.Engine.Core;

public sealed class EngineOptions
{
    public required string DataDirectory { get; init; }
    public ResourceFolder Resources { get; init; } = ResourceFolder.Default();
    public IClock Clock { get; init; } = new SystemClock();
    public IAudioBackend Audio { get; init; } = new RecordingAudio();
    /// <summary>Builds the app services; the default is the desktop's.</summary>
    public Func<EngineApp, IAppServices>? Services { get; init; }
    public AppConfig Config { get; init; } = AppConfig.Empty;
    /// <summary>The window's clipboard; none keeps copied text in memory.</summary>
    public IClipboard? Clipboard { get; init; }
    public int? Seed { get; init; }
    /// <summary>The log to write to (the app takes it over); a new one when null.</summary>
    public EngineLog? Log { get; init; }
    /// <summary>
    /// Folders of the data folder holding files the player means to share (exports): they keep the user's
    /// usual modes, while everything else there is made private to its owner at start.
    /// </summary>
    public IReadOnlyCollection<string> SharedFolders { get; init; } = [];
    /// <summary>The portrait surface screens are laid out on, in design units; the window scales it to fit.</summary>
    public Vector2 DesignSize { get; init; } = DefaultDesignSize;
    public static readonly Vector2 DefaultDesignSize = new(720, 1280);
    /// <summary>How the keyboard focus is marked.</summary>
    public FocusRingLook FocusRing { get; init; } = FocusRingLook.Default;
    /// <summary>The texts markup names by key (text="@Key"); none when the markup writes them out.</summary>
    public Text.IMessageCatalog Messages { get; init; } = Text.NoMessages.Instance;
}

/// <summary>
/// One running game: the object tree, the frame loop and the services scripts use.
/// <see cref="Current"/> is the app of this flow of work (the last one created or run in it), for the game's own objects.
/// </summary>
public sealed class EngineApp : IDisposable
{
    private readonly List<(GameObject Target, float At)> _delayedDestroys = new();
    // What the stores have to tell the player, waiting for a screen to be up and no other alert on it.
    private readonly Queue<StoreNotice> _storageNotices = new();

    /// <summary>
    /// One thing a store has to tell, put in words as it shows (in the language of that moment): a damaged file
    /// kept aside, or trouble keeping what the player does, said once a run whichever store meets it.
    /// </summary>
    private sealed record StoreNotice(string? KeptAside, Text.StoreTrouble? Trouble)
    {
        public bool IsTrouble => Trouble != null;
    }

    public EngineApp(EngineOptions options)
    {
        DataDirectory = options.DataDirectory;
        Log = options.Log ?? new EngineLog();
        // A folder that cannot be made is reported by the log and the preferences below; the game still runs.
        try { OwnerOnly.CreateFolder(DataDirectory); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"data folder {DataDirectory} cannot be made: {e.Message}"); }
        Log.OpenFile(Path.Combine(DataDirectory, "logs", "numora.log"));
        // Before any store opens: SQLite gives the files it makes beside a store the store's own mode.
        OwnerOnly.Tighten(DataDirectory, options.SharedFolders, Log);
        Config = options.Config;
        DesignSize = options.DesignSize;
        FocusRing = options.FocusRing;
        Messages = options.Messages;
        Resources = options.Resources;
        Time = new GameTime(options.Clock);
        Random = new GameRandom(options.Seed);
        Audio = options.Audio;
        Clipboard = options.Clipboard ?? new MemoryClipboard();
        Tree = new SceneTree();
        Lifecycle = new Lifecycle(this);
        Scheduler = new Scheduler(this);
        Input = new InputRouter(this);
        Focus = new FocusNavigator(this);
        Speech = new Speech(this);
        Layouts = new LayoutLibrary(this, Resources);
        Scenes = new SceneManager(this);
        Alerts = new AlertDialog(this);
        Preferences = new Preferences(Path.Combine(DataDirectory, "preferences.sqlite"), Log);
        WatchStore(Preferences);
        Services = options.Services?.Invoke(this) ?? new DesktopAppServices(DataDirectory, Resources, Log, Quit);
        Current = this;
    }

    // One per flow of work: a game runs its frames on one thread (a test's awaits may move it to another, and
    // the value goes along), and two games in two tests never meet. Setting the value it already has is free.
    private static readonly AsyncLocal<EngineApp?> s_current = new();

    /// <summary>The app of this flow of work (the last one created or made current in it), or null.</summary>
    public static EngineApp Current { get => s_current.Value!; private set => s_current.Value = value; }

    /// <summary>Makes this the app of this flow of work, the one its game objects belong to; every frame does this first.</summary>
    public void MakeCurrent() => Current = this;

    public string DataDirectory { get; }
    public EngineLog Log { get; }
    public AppConfig Config { get; }
    public ResourceFolder Resources { get; }
    public GameTime Time { get; }
    public GameRandom Random { get; }
    public IAudioBackend Audio { get; }
    public IClipboard Clipboard { get; }
    public SceneTree Tree { get; }
    public Lifecycle Lifecycle { get; }
    public Scheduler Scheduler { get; }
    public InputRouter Input { get; }
    public FocusNavigator Focus { get; }
    public Speech Speech { get; }
    public LayoutLibrary Layouts { get; }
    /// <summary>What the game hands its scripts; each scene's own set, with its argument, sits below it.</summary>
    public Dependencies Dependencies { get; } = new();
    public SceneManager Scenes { get; }
    public AlertDialog Alerts { get; }
    public Preferences Preferences { get; }
    public IAppServices Services { get; }
    /// <summary>What the game asks of its window (full screen).</summary>
    public Hosting.WindowState Window { get; } = new();
    /// <summary>The design surface's size in design units (origin at its centre, y up).</summary>
    public Vector2 DesignSize { get; }
    public FocusRingLook FocusRing { get; }
    /// <summary>
    /// For a player upset by motion: tweens that move, grow or turn things jump to where they end instead, and
    /// those that bounce back and forth (a throb, a wobble) do not play. Fades still play.
    /// </summary>
    public bool ReducedMotion { get; set; }

    /// <summary>No label is drawn or measured smaller than this (0: as set), for a player who needs large text.</summary>
    public int MinimumFontSize
    {
        get => _minimumFontSize;
        set
        {
            if (_minimumFontSize == value) return;
            _minimumFontSize = value;
            RedrawLabels();
        }
    }

    /// <summary>The face labels are drawn and measured in; null for the window's own font.</summary>
    public Text.Typeface? Typeface
    {
        get => _typeface;
        set
        {
            if (ReferenceEquals(_typeface, value)) return;
            _typeface = value;
            RedrawLabels();
        }
    }

    private int _minimumFontSize;
    private Text.Typeface? _typeface;

    private void RedrawLabels()
    {
        foreach (var root in Tree.Roots.ToList()) Redraw(root);
        static void Redraw(GameObject go)
        {
            foreach (var c in go.Components) if (c is Widgets.Label l) l.MarkRedrawn();
            foreach (var child in go.Children) Redraw(child);
        }
    }
    /// <summary>The texts of the current language; a change shows on the screens built after it.</summary>
    public Text.IMessageCatalog Messages { get; set; }
    public bool QuitRequested { get; private set; }

    /// <summary>Runs after every frame; the script runner and tools hook in here.</summary>
    public event Action? FrameEnded;

    /// <summary>A new live object (root when parent is null).</summary>
    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var go = CreateObjectUnborn(name, parent);
        go.IsLive = true;
        return go;
    }

    internal GameObject CreateObjectUnborn(string name, GameObject? parent)
    {
        var go = new GameObject(this, name);
        if (parent == null) Tree.AddRoot(go);
        else go.SetParent(parent);
        return go;
    }

    /// <summary>Builds a template below parent and wakes it.</summary>
    public GameObject Instantiate(Template template, GameObject? parent = null)
    {
        var go = Layouts.BuildTemplateTree(template, parent);
        Lifecycle.Activate(go);
        return go;
    }

    public GameObject? Instantiate(string templateName, GameObject? parent = null)
    {
        var t = Layouts.GetTemplate(templateName);
        if (t == null) { Log.Error($"no template named '{templateName}'"); return null; }
        return Instantiate(t, parent);
    }

    /// <summary>Destroys an object and everything below it, now or after a delay in game seconds.</summary>
    public void Destroy(GameObject go, float delay = 0)
    {
        if (delay > 0) { _delayedDestroys.Add((go, Time.Time + delay)); return; }
        Lifecycle.DestroyObject(go);
    }

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        if (go.Parent != null) go.SetParent(null);
        go.IsPersistent = true;
    }

    public GameObject? Find(string pathOrName) => Tree.Find(pathOrName);

    /// <summary>One frame: pending scene load, clock, scripts, delayed calls and routines, audio.</summary>
    public void Frame()
    {
        Current = this;
        Scenes.ProcessPending();
        ShowStorageNotice();
        Time.BeginFrame();
        Input.OfferBackToInterceptors();
        Lifecycle.RunUpdate();
        Scheduler.Run();
        RunDelayedDestroys();
        Lifecycle.FlushDestroyed();
        Focus.AfterFrame();
        Speech.Update();
        Audio.Update();
        Input.EndFrame();
        FrameEnded?.Invoke();
    }

    /// <summary>
    /// Has the player told of what a store meets: a damaged file kept aside, once for each store, and trouble
    /// keeping what they do, once a run whichever store meets it first. Every store the game opens is watched so.
    /// </summary>
    public void WatchStore(Preferences store)
    {
        if (store.KeptAside is string aside) _storageNotices.Enqueue(new StoreNotice(aside, null));
        if (store.Trouble is Text.StoreTrouble trouble) TellTrouble(trouble);
        store.TroubleFound += TellTrouble;
    }

    private void TellTrouble(Text.StoreTrouble cause)
    {
        if (StorageNoticeShown || _storageNotices.Any(n => n.IsTrouble)) return;
        _storageNotices.Enqueue(new StoreNotice(null, cause));
    }

    /// <summary>What the stores have to say is said over the first screen that is up, one alert at a time.</summary>
    private void ShowStorageNotice()
    {
        if (_storageNotices.Count == 0 || Scenes.ActiveSceneName.Length == 0 || Alerts.IsOpen) return;
        var notice = _storageNotices.Dequeue();
        if (notice.IsTrouble)
        {
            if (StorageNoticeShown) return;
            StorageNoticeShown = true;
        }
        var ok = new Dialogs.AlertButton("OK", Text.EngineTexts.Get(Messages, Text.EngineTexts.AlertOk));
        if (notice.Trouble is Text.StoreTrouble cause)
            Alerts.Show(Text.EngineTexts.Get(Messages, Text.EngineTexts.SavingTitle), Text.EngineTexts.TroubleNotice(Messages, cause), ok);
        else
            Alerts.Show(Text.EngineTexts.Get(Messages, Text.EngineTexts.SavedProgressTitle), Text.EngineTexts.KeptAsideNotice(Messages, notice.KeptAside!), ok);
    }

    /// <summary>Whether the player has been told this run that the store cannot keep what they do.</summary>
    public bool StorageNoticeShown { get; private set; }

    private void RunDelayedDestroys()
    {
        if (_delayedDestroys.Count == 0) return;
        float now = Time.Time;
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (_delayedDestroys[i].At > now) continue;
            var target = _delayedDestroys[i].Target;
            _delayedDestroys.RemoveAt(i);
            Lifecycle.DestroyObject(target);
        }
    }

    /// <summary>The quit path: scripts hear of it, preferences are flushed, the loop stops.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Lifecycle.Broadcast(static s => s.RunOnApplicationQuit(), "OnApplicationQuit");
        Preferences.Save();
        Log.Info("quit");
    }

    public void Pause(bool paused) =>
        Lifecycle.Broadcast(s => s.RunOnApplicationPause(paused), "OnApplicationPause");

    /// <summary>Raised as the app is disposed, before its preferences and log close, for what the game opened beside them.</summary>
    public event Action? Disposing;

    public void Dispose()
    {
        Disposing?.Invoke();
        Speech.Dispose();
        Preferences.Dispose();
        Log.Dispose();
    }
}
