using Numora.Engine.Core;
using Numora.Engine.Headless;
using Numora.Engine.Platform;
using Numora.Common.UI;

namespace Numora.Tests.UiComponents;

/// <summary>
/// A headless app over a throw-away resource folder holding a few panel templates, with the game's
/// components and this folder's test scripts registered.
/// </summary>
public sealed class UiHost : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "numora-ui-" + Guid.NewGuid().ToString("N"));

    public UiHost()
    {
        var templates = Path.Combine(_root, "layouts", "templates");
        Directory.CreateDirectory(templates);
        WriteTemplate(templates, "MenuPanel", "<Object name=\"MenuPanel\"><Panel/><UIPanelController/><Object.Label name=\"Title\" text=\"Menu\"/></Object>");
        WriteTemplate(templates, "SettingsPanel", "<Object name=\"SettingsPanel\"><RecordingPanelController/></Object>");
        WriteTemplate(templates, "AboutPanel", "<Object name=\"AboutPanel\"><UIPanelController/></Object>");
        WriteTemplate(templates, "PlainBox", "<Object name=\"PlainBox\"><Label text=\"no controller\"/></Object>");
        Host = new TestHost(new ResourceFolder(_root), app =>
        {
            NumoraGame.Setup(app);
            app.Layouts.Catalog.Register(typeof(RecordingPanelController));
        });
    }

    public TestHost Host { get; }
    public EngineApp App => Host.App;

    private static void WriteTemplate(string dir, string name, string body) =>
        File.WriteAllText(Path.Combine(dir, name + ".xml"), $"<Template name=\"{name}\">{body}</Template>");

    /// <summary>Builds layout markup (the children of one root element) and runs a frame so scripts start.</summary>
    public List<GameObject> Build(string markup)
    {
        var roots = App.Layouts.BuildFromText("<Scene>" + markup + "</Scene>", "test.xml");
        Host.Frame();
        return roots;
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}

/// <summary>A panel that notes what it was handed and when it woke.</summary>
public sealed class RecordingPanelController : UIPanelController
{
    public readonly List<string> Calls = new();
    public override void OnAwake() => Calls.Add("awake navigation=" + (navigationController == null ? "none" : "set"));
    public override void OnPanelPushed(object? payload) => Calls.Add("pushed " + (payload ?? "null"));
}
