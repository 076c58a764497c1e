using System.Numerics;
using Numora.Engine.Headless;
using Numora.Engine.Hosting;
using Numora.Engine.Input;
using Numora.Engine.Widgets;

namespace Numora.Engine.Tests;

public class FocusTests
{
    private static TestHost Scene(string name)
    {
        var host = EngineFixture.Create();
        host.LoadScene(name);
        return host;
    }

    private static string? FocusedPath(TestHost host, int seat = 1) => host.Focused(seat)?.Path;

    /// <summary>How often the control at this path was tapped.</summary>
    private static int Taps(TestHost host, string path) => host.Get<TapCounter>(path).Taps;

    private static IEnumerable<string> Names(IEnumerable<Numora.Engine.Core.GameObject> objects) => objects.Select(o => o.Name);

    [Fact]
    public void The_order_is_reading_order_of_what_a_tap_could_reach()
    {
        using var host = Scene("FocusScene");
        // Off the screen and faded out are left out; the slider counts as a control.
        Assert.Equal(new[] { "Top", "1", "2", "3", "4", "5", "6", "7", "8", "9", "Level" }, Names(host.App.Focus.Order()));

        host.Find("Popup").SetActive(true);
        host.Frame();
        Assert.Equal(new[] { "Cancel", "Ok" }, Names(host.App.Focus.Order()));
    }

    [Fact]
    public void The_ring_shows_on_the_first_control_at_the_first_key_and_hides_on_a_pointer_tap()
    {
        using var host = Scene("FocusScene");
        Assert.Null(host.Focused());
        Assert.Null(host.TryFind(FocusNavigator.RingName));

        host.Key("Down"); // only shows the ring
        Assert.Equal("Screen/Grid/5", FocusedPath(host));
        var ring = host.Find(FocusNavigator.RingName);
        Assert.True(ring.ActiveInHierarchy);
        Assert.Equal(new Vector2(0, 0), ring.WorldPosition);
        Assert.True(ring.GetComponent<Sprite>()!.Width > 120, "the ring is drawn around the control, not inside it");

        host.Key("Right");
        Assert.Equal("Screen/Grid/6", FocusedPath(host));
        Assert.Equal(new Vector2(150, 0), host.Find(FocusNavigator.RingName).WorldPosition);

        host.TapAt(-300, -600);
        Assert.Null(host.Focused());
        Assert.False(ring.ActiveInHierarchy);

        // It comes back where it was.
        host.Key("Up");
        Assert.Equal("Screen/Grid/6", FocusedPath(host));
    }

    [Fact]
    public void A_showing_ring_costs_its_frames_no_allocation()
    {
        using var host = Scene("FocusScene");
        host.Keys("Down", "Right");
        host.Step(0.5f);
        // The thread's counter is exact only while no background collection runs beside it (the project turns them off).
        Assert.Equal(System.Runtime.GCLatencyMode.Batch, System.Runtime.GCSettings.LatencyMode);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) host.Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("Screen/Grid/6", FocusedPath(host));
    }

    [Theory]
    [InlineData("5", "Right", "6")]
    [InlineData("6", "Right", "7")] // the end of a row goes on to the next
    [InlineData("4", "Left", "3")]
    [InlineData("1", "Left", "Top")]
    [InlineData("5", "Up", "2")]
    [InlineData("1", "Up", "Top")]
    [InlineData("Top", "Up", "Top")] // nothing above: it stays
    [InlineData("8", "Down", "Level")]
    [InlineData("9", "Tab", "Level")]
    [InlineData("Level", "Tab", "Top")]
    public void Arrows_move_through_the_layer_as_a_grid(string from, string key, string to)
    {
        using var host = Scene("FocusScene");
        Assert.True(host.App.Focus.FocusOn(host.Find(from)));
        host.Key(key);
        Assert.Equal(to, host.Focused()!.Name);
    }

    [Fact]
    public void Down_past_a_lists_last_shown_row_scrolls_it_and_goes_on_after_its_end()
    {
        using var host = Scene("ScrollFocusScene");
        Assert.Equal(new[] { "Top", "R0", "R1", "R2", "Bottom" }, Names(host.App.Focus.Order()));
        host.Key("Down");
        var reached = new List<string>();
        for (int i = 0; i < 14; i++)
        {
            host.Key("Down");
            string name = host.Focused()!.Name;
            if (reached.Count == 0 || reached[^1] != name) reached.Add(name);
        }
        Assert.Equal(new[] { "R0", "R1", "R2", "R3", "R4", "R5", "Bottom" }, reached);
        Assert.True(host.IsVisible("R5"));
        Assert.DoesNotContain("R0", Names(host.App.Focus.Order())); // scrolled out of view
    }

    [Fact]
    public void Enter_taps_the_focused_control_and_space_and_a_gamepad_do_too()
    {
        using var host = Scene("FocusScene");
        host.Key("Enter"); // a hidden ring shows on the main action and presses it
        Assert.Equal(1, Taps(host, "Grid/5"));
        host.Key("Left");
        host.Key("Space");
        host.Pad(0, PadButton.Right);
        host.Pad(0, PadButton.A);
        Assert.Equal(1, Taps(host, "Grid/4"));
        Assert.Equal(2, Taps(host, "Grid/5"));
    }

    [Fact]
    public void Left_and_right_step_a_focused_slider_and_up_leaves_it()
    {
        using var host = Scene("FocusScene");
        var slider = host.Get<Slider>("Level");
        host.App.Focus.FocusOn(slider.gameObject);
        host.Keys("Right", "Right");
        Assert.Equal(2, slider.Step);
        host.Key("Left");
        Assert.Equal(1, slider.Step);
        host.Key("Up");
        Assert.Equal("8", host.Focused()!.Name);
    }

    [Fact]
    public void A_popup_takes_the_focus_keeps_it_inside_and_gives_it_back_when_it_closes()
    {
        using var host = Scene("FocusScene");
        host.App.Focus.FocusOn(host.Find("Grid/6"));
        host.Find("Popup").SetActive(true);
        host.Frame();
        Assert.Equal("Popup/Card/Ok", FocusedPath(host));

        host.Keys("Down", "Up");
        Assert.Equal("Popup/Card/Ok", FocusedPath(host)); // nothing of the screen beneath is reachable
        host.Keys("Left", "Enter");
        Assert.Equal(1, Taps(host, "Popup/Card/Cancel"));
        Assert.Equal(0, Taps(host, "Grid/6"));

        host.Find("Popup").SetActive(false);
        host.Frame();
        Assert.Equal("Screen/Grid/6", FocusedPath(host));
    }

    [Fact]
    public void A_panel_without_a_backdrop_still_holds_the_focus_inside_it()
    {
        using var host = Scene("FocusScene");
        host.Key("Down");
        host.Find("Side").SetActive(true);
        host.Frame();
        Assert.Equal("Side/Close", FocusedPath(host));
        Assert.Equal(new[] { "Close", "Help" }, Names(host.App.Focus.Order()));
        host.Keys("Left", "Down", "Down");
        Assert.Equal("Side/Help", FocusedPath(host));

        host.Find("Side").SetActive(false);
        host.Frame();
        Assert.Equal("Screen/Grid/5", FocusedPath(host));
    }

    [Fact]
    public void An_alert_takes_the_focus_on_its_harmless_last_button()
    {
        using var host = Scene("FocusScene");
        string? answer = null;
        host.Keys("Down", "Right");
        host.App.Alerts.Show("Leave?", "The game is not saved.", "Leave", "Stay", a => answer = a);
        host.Frame();
        Assert.Equal("AlertButton_Stay", host.Focused()!.Name);
        host.Keys("Left", "Enter");
        Assert.Equal("Leave", answer);
        host.Frame();
        Assert.Equal("Screen/Grid/6", FocusedPath(host));
    }

    [Fact]
    public void Two_seats_split_the_keyboard_and_the_gamepads()
    {
        using var host = Scene("TwoSeatScene");
        Assert.Equal(new[] { "Pause", "A", "B" }, Names(host.App.Focus.Order(1)));
        Assert.Equal(new[] { "A", "B" }, Names(host.App.Focus.Order(2)));

        host.Key("S"); // shows both rings; the second moves from here on
        Assert.Equal("Match/Left/A", FocusedPath(host, 1));
        Assert.Equal("Match/Right/A", FocusedPath(host, 2));
        Assert.True(host.Find(FocusNavigator.SecondRingName).ActiveInHierarchy);

        host.Keys("S", "Space");
        Assert.Equal(1, Taps(host, "Match/Right/B"));
        Assert.Equal("Match/Left/A", FocusedPath(host, 1)); // the first player's ring did not move

        host.Keys("Up", "Enter");
        Assert.Equal(1, Taps(host, "Match/Pause"));
        host.Keys("A", "D", "W"); // the second ring never leaves its own board
        Assert.Equal("Match/Right/A", FocusedPath(host, 2));

        host.Pad(1, PadButton.Down);
        host.Pad(1, PadButton.A);
        host.Pad(0, PadButton.Down);
        host.Pad(0, PadButton.A);
        Assert.Equal(2, Taps(host, "Match/Right/B"));
        Assert.Equal(1, Taps(host, "Match/Left/A"));
    }

    [Fact]
    public void A_text_field_keeps_its_keys_and_a_key_handler_comes_before_the_ring()
    {
        using var host = Scene("TwoSeatScene");
        var field = host.App.CreateObject("Field");
        field.LocalPosition = new System.Numerics.Vector3(0, -450, 0);
        field.AddComponent(new TouchArea { Width = 300, Height = 80 });
        var input = (TextInput)field.AddComponent(new TextInput());
        string? submitted = null;
        input.Submitted += v => submitted = v;
        host.Key("Down");
        input.Focus();
        host.Type("sad");
        host.Keys("S", "Space", "Enter");
        Assert.Equal("sad", submitted);
        Assert.Equal("Match/Right/A", FocusedPath(host, 2));
        Assert.Equal(0, Taps(host, "Match/Left/A") + Taps(host, "Match/Right/A"));

        host.Key("Up"); // the arrows still move the ring, and moving on ends the typing
        Assert.Equal("Match/Pause", FocusedPath(host));
        Assert.False(input.IsFocused);

        var seen = new List<Key>();
        host.App.Input.AddKeyHandler(k => { seen.Add(k); return k == Key.Enter; });
        host.Keys("KP_7", "Enter", "Space");
        Assert.Equal(new[] { Key.Kp7, Key.Enter, Key.Space }, seen);
        Assert.Equal(0, Taps(host, "Match/Left/A")); // Enter was used up
        Assert.Equal(1, Taps(host, "Match/Right/A"));
    }

    [Theory]
    [InlineData("Enter")]
    [InlineData("Escape")]
    public void A_text_field_that_raised_an_alert_takes_the_keys_again_once_it_is_answered(string answerKey)
    {
        using var host = Scene("TwoSeatScene");
        var field = host.App.CreateObject("Field");
        field.LocalPosition = new System.Numerics.Vector3(0, -450, 0);
        field.AddComponent(new TouchArea { Width = 300, Height = 80 });
        var input = (TextInput)field.AddComponent(new TextInput());
        input.Submitted += v => host.App.Alerts.Show("", "Too short: " + v, "Ok");
        input.Focus();
        host.Type("ab");
        host.Key("Enter");
        host.Frame();
        Assert.True(host.App.Alerts.IsOpen);

        // The alert's keys are the alert's: Enter answers it rather than submitting the field again.
        host.Key(answerKey);
        host.Frame();
        Assert.False(host.App.Alerts.IsOpen);
        host.Type("c");
        Assert.Equal("abc", input.Value);
    }

    [Theory]
    [InlineData("Right", Key.Right)]
    [InlineData("KP_5", Key.Kp5)]
    [InlineData("KEY_ENTER", Key.Enter)]
    [InlineData("escape", Key.Escape)]
    [InlineData("KP_ENTER", Key.KpEnter)]
    [InlineData("7", Key.Seven)]
    [InlineData("w", Key.W)]
    public void Keys_are_named_as_the_window_library_names_them(string name, Key key)
    {
        Assert.True(KeyNames.TryParse(name, out var parsed));
        Assert.Equal(key, parsed);
    }

    [Theory]
    [InlineData("Banana")]
    [InlineData("12")]
    [InlineData("")]
    [InlineData("KP_")]
    public void Unknown_key_names_are_refused(string name) => Assert.False(KeyNames.TryParse(name, out _));

    [Fact]
    public void A_script_plays_with_keys_and_escape_is_the_back_key()
    {
        using var host = Scene("FocusScene");
        var runner = new ScriptRunner(host.App, "key Down\nkey Right\nkey Enter\nkey Escape\nkey Nope");
        var backs = 0;
        host.App.Input.AddBackInterceptor(() => { backs++; return true; });
        var frontend = new HeadlessFrontend();
        for (int i = 0; i < 100 && runner.AfterFrame(frontend); i++) host.Frame();
        Assert.Equal(1, Taps(host, "Grid/6"));
        Assert.Equal(1, backs);
        Assert.Equal("script line 5 'key Nope' failed: no key named 'Nope'", runner.FailureMessage);
    }
}
