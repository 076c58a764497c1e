/*
 * Checks how taps, presses, typed text, drags and back presses travel from the host through the
 * engine's input to widgets and scripts. A test builds a scene or single objects, sends events
 * through the host or App.Input, then reads the widget's state or what its event handlers
 * recorded. After an object is shown or hidden, a frame is run before the next tap, so the tap
 * meets the new state. BackWatcher carries what a script sees during Update back to the test
 * through a shared list.
 */
using Numora.Engine.Widgets;

namespace Numora.Engine.Tests;

public class InputTests
{
    [Fact]
    public void An_open_popup_blocks_taps_on_what_lies_beneath_it()
    {
        using var host = EngineFixture.Create();
        host.LoadScene("PopupScene");
        var button = host.Get<TapCounter>("Screen/Button");

        host.TapAt(0, 0);
        Assert.Equal(1, button.Taps);

        host.Find("Popup").SetActive(true);
        host.Frame();
        host.TapAt(0, 0);
        Assert.Equal(1, button.Taps);
        // Tapping by path fails loudly when something covers the target, whereas TapAt above
        // merely leaves the button's count unchanged.
        Assert.Throws<InvalidOperationException>(() => host.Tap("Screen/Button"));

        host.Tap("Popup/Ok");
        Assert.Equal(1, host.Get<TapCounter>("Popup/Ok").Taps);

        host.Find("Popup").SetActive(false);
        host.Frame();
        host.TapAt(90, 40); // inside the button's corner
        host.TapAt(120, 0); // outside it
        // The count stood at 1, the tap at (90, 40) adds one and the tap at (120, 0) adds none.
        Assert.Equal(2, button.Taps);
    }

    [Fact]
    public void A_press_scales_the_area_until_release_and_a_release_elsewhere_is_no_tap()
    {
        using var host = EngineFixture.Create();
        host.LoadScene("PopupScene");
        var area = host.Get<TouchArea>("Screen/Button");
        area.PressScale = 1.2f;
        var go = area.gameObject;

        host.App.Input.PointerDown(new(0, 0));
        Assert.Equal(1.2f, go.LocalScale.X, 3);
        host.App.Input.PointerUp(new(300, 300));
        Assert.Equal(1f, go.LocalScale.X, 3);
        // The frame runs before the count is read, so a tap handled only at the next frame would
        // show up here too.
        host.Frame();
        Assert.Equal(0, host.Get<TapCounter>("Screen/Button").Taps);
    }

    [Fact]
    public void Typed_text_goes_to_the_focused_input_and_enter_submits()
    {
        using var host = EngineFixture.Create();
        var go = host.App.CreateObject("Field");
        var labelGo = host.App.CreateObject("Text", go);
        var label = labelGo.AddComponent<Label>();
        go.AddComponent(new TouchArea { Width = 300, Height = 80 });
        var input = (TextInput)go.AddComponent(new TextInput { Label = label, Placeholder = "Enter ID", CharacterLimit = 5 });
        string? submitted = null;
        input.Submitted += v => submitted = v;
        // With an empty value, Refresh puts the placeholder into the label; Value itself stays
        // empty, as the check after typing "lost" shows.
        input.Refresh();
        Assert.Equal("Enter ID", label.Text);

        host.Type("lost");
        Assert.Equal("", input.Value); // nothing focused yet

        host.Tap("Field");
        Assert.True(input.IsFocused);
        // Traced with the limit of 5: "abc", backspace leaves "ab", then "def" fills it to
        // "abdef"; "g" and "h" are dropped and the newline submits.
        host.Type("abc\bdefgh\n");
        Assert.Equal("abdef", input.Value);
        Assert.Equal("abdef", submitted);
    }

    [Theory]
    [InlineData("ab\U0001F44D\U0001F3FDcd", "ab\U0001F44D\U0001F3FD")] // a thumb with its skin tone is one character
    [InlineData("\U0001F1EB\U0001F1F7\U0001F1E9\U0001F1EAxy", "\U0001F1EB\U0001F1F7\U0001F1E9\U0001F1EAx")] // two flags
    [InlineData("e\u0301e\u0301e\u0301e\u0301", "e\u0301e\u0301e\u0301")] // letters with a combining accent
    [InlineData("\u202Eabc\u2066d", "abc")] // direction controls are dropped, not counted
    [InlineData("ab\U0001F600\b\bz", "az")] // backspace takes a whole emoji
    public void Inputs_keep_and_cut_whole_characters(string typed, string expected)
    {
        using var host = EngineFixture.Create();
        var go = host.App.CreateObject("Field");
        go.AddComponent(new TouchArea { Width = 300, Height = 80 });
        // The limit counts what a reader sees as characters, not UTF-16 units: the two flags take
        // eight units but count as two, so "x" still fits and "y" is cut.
        var input = (TextInput)go.AddComponent(new TextInput { CharacterLimit = 3 });
        host.Tap("Field");
        host.Type(typed);
        Assert.Equal(expected, input.Value);
        // Never half a character: a lone surrogate would not survive UTF-8.
        Assert.Equal(input.Value, System.Text.Encoding.UTF8.GetString(System.Text.Encoding.UTF8.GetBytes(input.Value)));
        // A value assigned from code is cut by the same rule as typed text: four emoji become
        // three, which is six UTF-16 units.
        input.Value = "\U0001F600\U0001F600\U0001F600\U0001F600";
        Assert.Equal("\U0001F600\U0001F600\U0001F600", input.Value);
    }

    [Fact]
    public void A_stepped_slider_snaps_to_its_positions_when_dragged()
    {
        using var host = EngineFixture.Create();
        var go = host.App.CreateObject("Level");
        // Seven steps over a width of 600 lie 100 apart, from step 0 at -300 to step 6 at 300. A
        // drag to 10 is at 3.1 and snaps to 3; 290 is at 5.9 and snaps to 6.
        var slider = (Slider)go.AddComponent(new Slider { Width = 600, NumberOfSteps = 7 });
        var seen = new List<int>();
        slider.ValueChanged += _ => seen.Add(slider.Step);
        host.App.Input.PointerDown(new(-300, 0));
        host.App.Input.PointerMove(new(10, 0));
        host.App.Input.PointerMove(new(290, 5));
        host.App.Input.PointerUp(new(290, 5));
        Assert.Equal(6, slider.Step);
        Assert.Equal(1f, slider.Value);
        // Neither the press at the left end nor the release adds an entry, and the handler already
        // reads the new Step when ValueChanged is raised.
        Assert.Equal(new[] { 3, 6 }, seen);
    }

    [Fact]
    public void A_back_interceptor_that_answers_true_uses_up_the_press_before_scripts_see_it()
    {
        using var host = EngineFixture.Create();
        bool covering = true;
        int asked = 0;
        host.App.Input.AddBackInterceptor(() => { asked++; return covering; });
        var seen = new List<bool>();
        host.App.CreateObject("Screen").AddComponent(new BackWatcher(seen));
        host.Frame();

        host.Back();
        covering = false;
        host.Back();
        host.Frame();

        Assert.Equal(2, asked);
        // Both presses reached the interceptor, but the first was answered with true, so the
        // script sees just the second.
        Assert.Equal(1, seen.Count(b => b));
    }

    /// <summary>
    /// Adds one entry per Update, not per press, so the test counts the true entries instead of the
    /// list's length.
    /// </summary>
    private sealed class BackWatcher : Numora.Engine.Core.Script
    {
        private readonly List<bool> _seen;
        public BackWatcher(List<bool> seen) => _seen = seen;
        protected override void Update() => _seen.Add(App.Input.BackPressed);
    }
}
