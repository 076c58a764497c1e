using Numora.Engine.Core;
using Numora.Engine.Layout;

namespace Numora.Common.UI;

/// <summary>
/// A stack of panels built from templates below this object: pushing hides the panel beneath,
/// popping destroys the top one and shows the one beneath again. The root panel is never popped.
/// </summary>
public sealed class UINavigationController : Script
{
    public List<Template> panelTemplates = new();
    public string rootPanelName = "";
    [Optional] public GameObject? rootPanel;
    public Dictionary<string, Template> panelTemplateMap = new();
    public Stack<GameObject> panels = new();
    private GameObject? _uiRoot;

    /// <summary>Where the panels go: this controller's own object.</summary>
    public GameObject uiRoot => _uiRoot ??= gameObject;

    public GameObject? topPanel => panels.Count > 0 ? panels.Peek() : null;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        _uiRoot = gameObject;
        panelTemplates.RemoveAll(t => t == null || !HasPanelController(t));
        foreach (var t in panelTemplates) panelTemplateMap[t.Name] = t;
        PushPanel(rootPanelName, null);
    }

    // Built once under a switched-off holder, so none of the copy's scripts wake.
    private bool HasPanelController(Template template)
    {
        var holder = App.CreateObject("PanelProbe", gameObject);
        holder.SetActive(false);
        try
        {
            var copy = App.Instantiate(template, holder);
            bool isPanel = copy.GetComponent<UIPanelController>() != null;
            if (!isPanel) App.Log.Warn($"navigation on '{gameObject.Path}': template '{template.Name}' has no UIPanelController and is left out");
            return isPanel;
        }
        catch (LayoutException e)
        {
            App.Log.Error($"navigation on '{gameObject.Path}': template '{template.Name}' cannot be built: {e.Message}");
            return false;
        }
        finally
        {
            App.Destroy(holder);
        }
    }

    public void PushPanel(string panelName, object? payload = null)
    {
        var template = CheckPanelName(panelName);
        var panel = App.Instantiate(template, uiRoot);
        panel.Name = template.Name;
        if (rootPanel == null) rootPanel = panel;
        else topPanel?.SetActive(false);
        panels.Push(panel);
        if (panel.GetComponent<UIPanelController>() is UIPanelController controller)
        {
            controller.navigationController = this;
            controller.OnPanelPushed(payload);
        }
    }

    /// <summary>Removes the top panel; with only the root left nothing is removed and null comes back.</summary>
    public GameObject? PopPanel()
    {
        CheckRootPanel();
        if (panels.Count <= 1)
        {
            App.Log.Warn($"navigation on '{gameObject.Path}': the root panel is not popped");
            return null;
        }
        var removed = RemoveTop();
        panels.Peek().SetActive(true);
        return removed;
    }

    /// <summary>Removes panels above the nearest open panel of that name; when none is open nothing changes.</summary>
    public List<GameObject> PopToPanel(string panelName)
    {
        CheckPanelName(panelName);
        CheckRootPanel();
        var removed = new List<GameObject>();
        if (!panels.Any(p => p.Name == panelName))
        {
            App.Log.Warn($"navigation on '{gameObject.Path}': no open panel '{panelName}' to go back to");
            return removed;
        }
        while (panels.Count > 1 && panels.Peek().Name != panelName) removed.Add(RemoveTop());
        panels.Peek().SetActive(true);
        return removed;
    }

    public List<GameObject> PopToRootPanel()
    {
        var removed = new List<GameObject>();
        while (panels.Count > 1) removed.Add(RemoveTop());
        topPanel?.SetActive(true);
        return removed;
    }

    private GameObject RemoveTop()
    {
        var top = panels.Pop();
        App.Destroy(top);
        return top;
    }

    private Template CheckPanelName(string panelName)
    {
        if (string.IsNullOrEmpty(panelName) || !panelTemplateMap.TryGetValue(panelName, out var template))
            throw new ArgumentException($"Unable to find panel: '{panelName}'");
        return template;
    }

    private void CheckRootPanel()
    {
        if (rootPanel == null) throw new InvalidOperationException("No root panel found.");
    }
}
