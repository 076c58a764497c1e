/*
 * Builds the headless host that the engine tests run on and supplies scripts that make engine
 * behaviour observable. Registering this assembly lets the test layouts use those scripts. Tests
 * run one after another, which the journal's static list relies on.
 */
using Numora.Engine.Core;
using Numora.Engine.Headless;
using Numora.Engine.Platform;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Numora.Engine.Tests;

/// <summary>A headless app over this project's own test layouts, with its test scripts registered.</summary>
public static class EngineFixture
{
    public static ResourceFolder Resources => new(Path.Combine(AppContext.BaseDirectory, "resources"));

    public static TestHost Create(string? dataDirectory = null) =>
        new(Resources, app => app.Layouts.Catalog.RegisterAssembly(typeof(EngineFixture).Assembly), dataDirectory: dataDirectory);
}

/// <summary>Writes each life-cycle call it gets into a shared journal.</summary>
public sealed class Journal : Script
{
    /// <summary>
    /// Shared by all instances, so calls on different objects appear in the order they happened;
    /// entries stay until a test clears them.
    /// </summary>
    public static readonly List<string> Entries = new();
    public string Tag = "";
    [Numora.Engine.Layout.Optional] public GameObject? m_Partner;

    protected override void Awake() => Entries.Add($"{Tag}.Awake partner={(m_Partner?.Name ?? "none")}");
    protected override void OnEnable() => Entries.Add($"{Tag}.OnEnable");
    protected override void Start() => Entries.Add($"{Tag}.Start");
    private bool _updated;
    /// <summary>
    /// Only the first update is logged, so the journal's length does not depend on the number of
    /// frames.
    /// </summary>
    protected override void Update() { if (!_updated) Entries.Add($"{Tag}.Update"); _updated = true; }
    protected override void OnDisable() => Entries.Add($"{Tag}.OnDisable");
    protected override void OnDestroy() => Entries.Add($"{Tag}.OnDestroy");
}

/// <summary>Counts taps on its touch area.</summary>
public sealed class TapCounter : Script
{
    public int Taps;
    /// <summary>
    /// Listening begins at Start and needs a TouchArea on the same object.
    /// </summary>
    protected override void Start() => gameObject.GetComponent<Numora.Engine.Widgets.TouchArea>()!.AddTapListener(_ => Taps++);
}
