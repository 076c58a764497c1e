using Numora.Engine.Layout;
using Numora.Engine.Widgets;

namespace Numora.Engine.Tests;

public class LayoutTests
{
    [Theory]
    [InlineData("BadComponent", "Root/Deep", "unknown component <NoSuchWidget>")]
    [InlineData("BadSetting", "Root/Caption", "unknown setting 'sparkle' on <Label>")]
    [InlineData("BadReference", "Root", "'m_Partner' refers to a missing object 'Nowhere/Ghost'")]
    [InlineData("BadFocus", "Root", "refers to a missing object 'Nowhere/Button'")]
    [InlineData("BadSeat", "Root/Board", "focusSeat is 1 or 2, not '3'")]
    public void A_broken_layout_names_its_file_and_path_and_the_running_scene_stays(string scene, string path, string problem)
    {
        using var host = EngineFixture.Create();
        host.LoadScene("KeepScene");

        Assert.False(host.App.Scenes.LoadNow(scene));

        string line = Assert.Single(host.App.Log.Recent, l => l.Contains($"scene '{scene}' failed"));
        Assert.Contains(Path.Combine("layouts", scene + ".xml"), line);
        Assert.Contains($"at '{path}'", line);
        Assert.Contains(problem, line);
        Assert.Equal("KeepScene", host.App.Scenes.ActiveSceneName);
        Assert.NotNull(host.TryFind("Ordinary"));
        Assert.Null(host.TryFind("Root"));
    }

    [Fact]
    public void A_scene_s_references_find_its_own_roots_and_the_kept_ones_never_the_outgoing_scene_s()
    {
        using var host = EngineFixture.Create();
        host.LoadScene("SameRootsOld");

        // The outgoing scene's Game comes first among the live roots and has no label.
        Assert.True(host.App.Scenes.LoadNow("SameRootsNew"));
        var game = host.Find("Game");
        Assert.Same(game.GetComponent<Label>(), game.Find("Side")!.GetComponent<TileRefs>()!.lbl_Number);
        Assert.Equal("kept", game.Find("Side/Keeps")!.GetComponent<TileRefs>()!.lbl_Number!.Text);

        Assert.False(host.App.Scenes.LoadNow("ReachesOutgoing"));
        Assert.Contains(host.App.Log.Recent, l => l.Contains("'lbl_Number' refers to a missing object '/Game'"));
        Assert.Equal("SameRootsNew", host.App.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Settings_references_and_templates_are_bound_from_markup()
    {
        using var host = EngineFixture.Create();
        var roots = Markup.Build(host, """
              <Object name="Board" x="10" y="-40" scale="0.5">
                <Grid maxPerLine="3" cellWidth="132" cellHeight="120" />
                <Instance template="Tile" name="First" />
                <Instance template="Tile" name="Second" />
              </Object>
            """);
        var board = roots[0];
        Assert.Equal(new System.Numerics.Vector3(10, -40, 0), board.LocalPosition);
        Assert.Equal(0.5f, board.LocalScale.X);
        var tile = board.Find("Second")!;
        var label = tile.Find("Number")!.GetComponent<Label>()!;
        Assert.Equal(LabelEffect.Outline8, label.Effect);
        Assert.Equal(new Numora.Engine.Core.Color(1, 0, 0, 1), label.Color);
        Assert.Same(label, tile.GetComponent<TileRefs>()!.lbl_Number);
        board.GetComponent<Grid>()!.Reposition();
        Assert.Equal(66f, tile.LocalPosition.X); // second of three cells in a centred row of two
    }

    [Fact]
    public void A_missing_template_is_an_error_naming_the_file() =>
        Markup.AssertFails("""<Object name="A"><Instance template="Nope" /></Object>""", "inline.xml", "at 'A/Instance'", "no template named 'Nope'");
}

public class TemplateParameterTests
{
    [Fact]
    public void An_instance_fills_the_parameters_it_gives_and_the_template_keeps_its_defaults_for_the_rest()
    {
        using var host = EngineFixture.Create();
        var roots = Markup.Build(host, """
              <Object name="Bar">
                <Instance template="Button" name="Exit" caption="Exit" color="#FF0000" x="-120" />
                <Instance template="Button" name="Plain" />
              </Object>
            """);
        var exit = roots[0].Find("Exit")!;
        Assert.Equal(-120f, exit.LocalPosition.X);
        Assert.Equal("Exit", exit.Find("Caption")!.GetComponent<Label>()!.Text);
        Assert.Equal(new Numora.Engine.Core.Color(1, 0, 0, 1), exit.GetComponent<Sprite>()!.Color);
        var plain = roots[0].Find("Plain")!;
        Assert.Equal("Ok", plain.Find("Caption")!.GetComponent<Label>()!.Text);
        Assert.Equal(200f, plain.GetComponent<TouchArea>()!.Width);
        // Built from code, a template takes its defaults.
        var made = host.App.Instantiate("Button")!;
        Assert.Equal("Ok", made.Find("Caption")!.GetComponent<Label>()!.Text);
    }

    [Theory]
    [InlineData("""<Instance template="Button" name="B" colour="#FF0000" />""", "inline.xml", "at 'A/B'", "template 'Button' has no parameter 'colour' (it takes: caption, color, width)")]
    [InlineData("""<Instance template="Broken" name="B" caption="x" />""", "Broken.xml", "at 'Broken'", "'{colour}' names no parameter of template 'Broken'")]
    [InlineData("""<Instance template="Button" name="B" width="wide" />""", "Button.xml", "at 'A/Button'", "'wide' is not a valid Single for 'width'")]
    [InlineData("""<Instance template="Unused" name="B" size="9" />""", "Unused.xml", "at 'Unused'", "parameter 'size' is declared but used nowhere in the template")]
    public void A_wrong_parameter_is_an_error_naming_file_path_and_parameter(string instance, string file, string at, string problem) =>
        Markup.AssertFails($"""<Object name="A">{instance}</Object>""", file, at, problem);
}

public class ObjectElementTests
{
    // Object settings on a component element used to make a child object in silence.
    [Theory]
    [InlineData("""<Object name="A"><Label name="Caption" text="hi" /></Object>""", "inline.xml", "at 'A'", "<Label name=\"Caption\"> (line 1) carries object settings (name)")]
    [InlineData("""<Object name="A"><Object name="B"><Sprite x="4" y="2" spriteName="white" /></Object></Object>""", "inline.xml", "at 'A/B'", "<Sprite> (line 1) carries object settings (x, y); write <Object.Sprite ...>")]
    [InlineData("""<Object name="A"><Instance template="Tile" name="T"><Label name="Extra" text="x" /></Instance></Object>""", "inline.xml", "at 'A/T'", "<Label name=\"Extra\"> (line 1) carries object settings (name)")]
    [InlineData("""<Object name="A"><Instance template="BareLabel" /></Object>""", "BareLabel.xml", "at 'A'", "<Label name=\"Caption\"> (line 2) is a component with no object to go on; write <Object.Label ...>")]
    [InlineData("""<Object name="A"><Sprite spriteName="white"><TouchArea /></Sprite></Object>""", "inline.xml", "at 'A'", "<Sprite> (line 1) is a component and cannot have child elements")]
    [InlineData("""<Object name="A"><Object.Shiny name="S" /></Object>""", "inline.xml", "at 'A/S'", "unknown component <Shiny>")]
    public void A_component_written_with_object_settings_fails_the_load_and_says_how_to_write_it(string body, string file, string at, string problem) =>
        Markup.AssertFails(body, file, at, problem);

    [Fact]
    public void The_short_form_builds_the_same_tree_as_an_object_written_out()
    {
        using var host = EngineFixture.Create();
        var roots = Markup.Build(host, """
              <Object name="Long">
                <Object name="Caption" x="4" y="-6" active="false"><Label text="hi" fontSize="30" /></Object>
                <Object name="Sprite" depth="3"><Sprite spriteName="white" width="80" height="40" /><TouchArea /></Object>
              </Object>
              <Object name="Short">
                <Object.Label name="Caption" x="4" y="-6" active="false" text="hi" fontSize="30" />
                <Object.Sprite depth="3" spriteName="white" width="80" height="40"><TouchArea /></Object.Sprite>
              </Object>
            """);
        Assert.Equal(Describe(roots[0]), Describe(roots[1]));
        Assert.Equal("Caption (4,-6) inactive d0 [Label hi 30]; Sprite (0,0) d3 [Sprite 80x40, TouchArea]", Describe(roots[1]));
    }

    /// <summary>Names, places, activity, depth and components (with a label's text and size) of every object below.</summary>
    private static string Describe(Numora.Engine.Core.GameObject root) => string.Join("; ", root.Children.Select(c =>
        $"{c.Name} ({c.LocalPosition.X},{c.LocalPosition.Y}){(c.ActiveSelf ? "" : " inactive")} d{c.Depth} [" +
        string.Join(", ", c.Components.Select(k => k is Label l ? $"Label {l.Text} {l.FontSize}" : k is Sprite s ? $"Sprite {s.Width}x{s.Height}" : k.GetType().Name)) + "]"));
}

public class TemplateSlotTests
{
    [Fact]
    public void An_instance_puts_its_own_objects_at_the_slot_and_its_components_on_its_root_bound_by_this_file_s_paths()
    {
        using var host = EngineFixture.Create();
        var roots = Markup.Build(host, """
              <Object name="Screen">
                <NeedsPartner m_Partner="Box/Inner/Ok" />
                <Instance template="Framed" name="Box" title="Hi">
                  <Object.Label name="Ok" text="OK" />
                  <NeedsPartner m_Partner="/Screen" />
                </Instance>
              </Object>
            """);
        var box = roots[0].Find("Box")!;
        Assert.Equal(new[] { "Title", "Ok", "Footer" }, box.Find("Inner")!.Children.Select(c => c.Name));
        Assert.Same(box.Find("Inner/Ok"), roots[0].GetComponent<NeedsPartner>()!.m_Partner);
        Assert.Same(roots[0], box.GetComponent<NeedsPartner>()!.m_Partner);
        // Built from code, the slot stays empty.
        var made = host.App.Instantiate("Framed")!;
        Assert.Equal(new[] { "Title", "Footer" }, made.Find("Inner")!.Children.Select(c => c.Name));
    }

    [Theory]
    [InlineData("""<Object name="A"><Instance template="Framed" name="Box"><Object name="X"><NeedsPartner m_Partner="Nowhere" /></Object></Instance></Object>""", "at 'A/Box/Inner/X'", "'m_Partner' refers to a missing object 'Nowhere'")]
    [InlineData("""<Object name="A"><Slot /></Object>""", "at 'A'", "<Slot/> belongs in a template")]
    public void A_mistake_in_or_about_a_slot_names_the_file_and_the_place(string body, string at, string problem) =>
        Markup.AssertFails(body, "inline.xml", at, problem);
}

public class LayoutBindingTests
{
    // Each markup holds one mistake the loader used to let through in silence.
    [Theory]
    [InlineData("""<Object name="A"><NeedsPartner /></Object>""", "at 'A'", "<NeedsPartner> needs 'm_Partner' (a GameObject)")]
    [InlineData("""<Object name="A"><NeedsPartner m_Partner="B" m_secret="B" /><Object name="B" /></Object>""", "at 'A'", "unknown setting 'm_secret'")]
    [InlineData("""<Object name="A"><NeedsPartner M_PARTNER="B" /><Object name="B" /></Object>""", "at 'A'", "unknown setting 'M_PARTNER'")]
    [InlineData("""<Object name="A"><NeedsPartner m_Partner="" /></Object>""", "at 'A'", "'m_Partner' is empty")]
    [InlineData("""<Object name="A"><Object name="X"><NeedsPartner m_Partner="C" /></Object><Object name="B"><Object name="C" /></Object></Object>""", "at 'A/X'", "'m_Partner' refers to a missing object 'C'")]
    [InlineData("""<Object name="A"><NeedsPartner m_Partner="B/D" /><Object name="B"><Object name="C"><Object name="D" /></Object></Object></Object>""", "at 'A'", "'m_Partner' refers to a missing object 'B/D'")]
    public void A_reference_that_is_missing_misspelt_private_or_mispathed_fails_the_load(string body, string at, string problem) =>
        Markup.AssertFails(body, "inline.xml", at, problem);

    [Fact]
    public void Given_exactly_or_marked_optional_a_reference_binds_and_a_marked_private_field_is_set()
    {
        using var host = EngineFixture.Create();
        var roots = Markup.Build(host, """
              <Object name="A">
                <NeedsPartner m_Partner="B/C" m_Marked="/A/B" />
                <Object name="B"><Object name="C" /></Object>
              </Object>
            """);
        var script = roots[0].GetComponent<NeedsPartner>()!;
        Assert.Same(roots[0].Find("B/C"), script.m_Partner);
        Assert.Same(roots[0].Find("B"), script.Marked);
        Assert.Null(script.m_Helper);
    }
}

public class LayoutSequenceTests
{
    [Fact]
    public void Arrays_and_lists_of_values_and_of_references_are_filled_in_order()
    {
        using var host = EngineFixture.Create();
        var roots = Markup.Build(host, """
              <Object name="Box">
                <Sequences numbers="3;1;2" words="one; two" sizes="" parts="B;A" labels="A;B;A" />
                <Object.Label name="A" text="a" />
                <Object.Label name="B" text="b" />
              </Object>
            """);
        var box = roots[0];
        var seq = box.GetComponent<Sequences>()!;
        Assert.Equal(new[] { 3, 1, 2 }, seq.Numbers);
        Assert.Equal(new[] { "one", "two" }, seq.Words);
        Assert.Empty(seq.Sizes);
        Assert.Equal(new[] { box.Find("B"), box.Find("A") }, seq.Parts);
        Assert.Equal(new[] { "a", "b", "a" }, seq.Labels.Select(l => l.Text));
    }

    [Fact]
    public void A_bad_item_of_a_list_names_the_item_and_the_setting() =>
        Markup.AssertFails("""<Object name="Box"><Sequences numbers="1;x" parts="" labels="" /></Object>""", "inline.xml", "at 'Box'", "'x' is not a valid Int32 for 'numbers'");
}

public sealed class Sequences : Numora.Engine.Core.Script
{
    public int[] Numbers = [];
    public List<string> Words = new();
    public List<float> Sizes = new() { 1 };
    public Numora.Engine.Core.GameObject[] Parts = [];
    public List<Label> Labels = new();
}

internal static class Markup
{
    /// <summary>The error of building the body of a scene given as text (as the file inline.xml).</summary>
    public static LayoutException LoadError(string body)
    {
        using var host = EngineFixture.Create();
        return Assert.Throws<LayoutException>(() => host.App.Layouts.BuildFromText($"""<Scene name="T">{body}</Scene>""", "inline.xml"));
    }

    /// <summary>Builds the body of a scene given as text (as the file inline.xml); its roots are awake.</summary>
    public static List<Numora.Engine.Core.GameObject> Build(Numora.Engine.Headless.TestHost host, string body) =>
        host.App.Layouts.BuildFromText($"""<Scene name="T">{body}</Scene>""", "inline.xml");

    /// <summary>Building the body fails, and the error names the file it lies in, the place ("at 'A/B'") and the problem.</summary>
    public static void AssertFails(string body, string file, string at, string problem)
    {
        var e = LoadError(body);
        Assert.EndsWith(file, e.File);
        Assert.Contains(at, e.Message);
        Assert.Contains(problem, e.Message);
    }
}

public sealed class NeedsPartner : Numora.Engine.Core.Script
{
    public Numora.Engine.Core.GameObject? m_Partner;
    [Optional] public Numora.Engine.Core.GameObject? m_Helper;
#pragma warning disable CS0169, CS0649 // set by layouts only, or (m_secret) never: a private field stays out of reach
    [LayoutField, Optional] private Numora.Engine.Core.GameObject? m_Marked;
    private Numora.Engine.Core.GameObject? m_secret;
#pragma warning restore CS0169, CS0649
    public Numora.Engine.Core.GameObject? Marked => m_Marked;
}

public sealed class TileRefs : Numora.Engine.Core.Script
{
    public Label? lbl_Number;
}
