using Numora.Engine.Core;
using Numora.Common.UI;

namespace Numora.Tests.UiComponents;

public sealed class NavigationTests : IDisposable
{
    private readonly UiHost _ui = new();

    public void Dispose() => _ui.Dispose();

    private UINavigationController BuildNavigation(string root = "MenuPanel")
    {
        _ui.Build($"""<Object name="Nav"><UINavigationController panelTemplates="@MenuPanel;@SettingsPanel;@AboutPanel;@PlainBox" rootPanelName="{root}" /></Object>""");
        return _ui.Host.Get<UINavigationController>("Nav");
    }

    private static string Names(UINavigationController nav) => string.Join(",", nav.panels.Reverse().Select(p => p.Name));

    [Fact]
    public void Waking_pushes_the_root_panel_and_leaves_out_templates_without_a_panel_controller()
    {
        var nav = BuildNavigation();

        Assert.Equal("MenuPanel", Names(nav));
        Assert.Same(nav.rootPanel, nav.topPanel);
        Assert.Same(_ui.Host.Find("Nav/MenuPanel"), nav.rootPanel);
        Assert.Equal(new[] { "MenuPanel", "SettingsPanel", "AboutPanel" }, nav.panelTemplateMap.Keys.ToArray());
        Assert.Same(nav, nav.rootPanel!.GetComponent<UIPanelController>()!.navigationController);
        Assert.NotNull(nav.rootPanel.GetComponent<UIPanelController>()!.panel);
        Assert.Single(_ui.Host.Find("Nav").Children);
    }

    [Theory]
    [InlineData("Missing")]
    [InlineData("PlainBox")]
    [InlineData("")]
    public void Pushing_a_panel_without_a_template_raises_the_error_naming_it(string name)
    {
        var nav = BuildNavigation();
        var error = Assert.Throws<ArgumentException>(() => nav.PushPanel(name, null));
        Assert.Equal($"Unable to find panel: '{name}'", error.Message);
        Assert.Equal("MenuPanel", Names(nav));
        Assert.Throws<ArgumentException>(() => nav.PopToPanel(name));
    }

    [Fact]
    public void Push_hides_the_panel_beneath_and_hands_over_the_payload()
    {
        var nav = BuildNavigation();
        nav.PushPanel("SettingsPanel", "from menu");

        var settings = _ui.Host.Find("Nav/SettingsPanel");
        Assert.Same(settings, nav.topPanel);
        Assert.False(_ui.Host.Find("Nav/MenuPanel").ActiveSelf);
        Assert.True(settings.ActiveSelf);
        Assert.Equal(new[] { "awake navigation=none", "pushed from menu" }, settings.GetComponent<RecordingPanelController>()!.Calls);
    }

    [Fact]
    public void Pops_destroy_panels_above_and_show_the_one_left_on_top()
    {
        var nav = BuildNavigation();
        nav.PushPanel("SettingsPanel", null);
        nav.PushPanel("AboutPanel", null);
        nav.PushPanel("SettingsPanel", 2);
        Assert.Equal("MenuPanel,SettingsPanel,AboutPanel,SettingsPanel", Names(nav));

        var popped = nav.topPanel!.GetComponent<UIPanelController>()!.PopPanel();
        Assert.True(popped!.IsDestroyed);
        Assert.Equal("MenuPanel,SettingsPanel,AboutPanel", Names(nav));
        Assert.True(nav.topPanel!.ActiveSelf);

        nav.PushPanel("AboutPanel", null);
        var removed = nav.PopToPanel("SettingsPanel");
        Assert.Equal(new[] { "AboutPanel", "AboutPanel" }, removed.Select(p => p.Name));
        Assert.All(removed, p => Assert.True(p.IsDestroyed));
        Assert.True(nav.topPanel!.ActiveSelf);
        Assert.Equal("MenuPanel,SettingsPanel", Names(nav));

        nav.PushPanel("AboutPanel", null);
        Assert.Equal(2, nav.PopToRootPanel().Count);
        Assert.Equal("MenuPanel", Names(nav));
        Assert.True(nav.rootPanel!.ActiveSelf);
        Assert.Single(_ui.Host.Find("Nav").Children);
    }

    [Fact]
    public void The_root_panel_is_never_popped()
    {
        var nav = BuildNavigation();
        nav.PushPanel("AboutPanel", null);

        Assert.Empty(nav.PopToPanel("SettingsPanel"));
        Assert.Equal("MenuPanel,AboutPanel", Names(nav));
        Assert.NotNull(nav.PopPanel());
        Assert.Null(nav.PopPanel());
        Assert.Empty(nav.PopToRootPanel());
        Assert.Equal("MenuPanel", Names(nav));
        Assert.False(nav.rootPanel!.IsDestroyed);
        Assert.True(nav.rootPanel.ActiveSelf);
    }

    [Fact]
    public void Without_a_root_panel_the_wake_error_is_logged_and_pops_raise_the_root_error()
    {
        var nav = BuildNavigation(root: "Missing");

        Assert.Contains(_ui.App.Log.Recent, l => l.Contains("Unable to find panel: 'Missing'"));
        Assert.Null(nav.rootPanel);
        Assert.Equal("No root panel found.", Assert.Throws<InvalidOperationException>(() => nav.PopPanel()).Message);
        Assert.Equal("No root panel found.", Assert.Throws<InvalidOperationException>(() => nav.PopToPanel("AboutPanel")).Message);
    }
}
