using Numora.Engine.Widgets;
using Numora.Common.UI;

namespace Numora.Tests.UiComponents;

public sealed class CounterTweenTests : IDisposable
{
    private readonly UiHost _ui = new();

    public void Dispose() => _ui.Dispose();

    public static TheoryData<string, int, string, string, string> Counts => new()
    {
        // start text, target, format, at the middle, at the end
        { "0", 10, "", "5", "10" },
        { "20", 10, "", "15", "10" },
        { "0", 10, "Score {0}", "Score 5", "Score 10" },
        { "-4", 4, "", "0", "4" },
        { "no number", 6, "", "3", "6" },
        { "0", 10, "{1} broken", "5", "10" },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void Label_counter_counts_from_the_shown_number_to_the_target(string start, int target, string format, string middle, string end)
    {
        var go = _ui.App.CreateObject("Score");
        var label = go.AddComponent<Label>();
        label.Text = start;

        var counter = TweenLabelCounter.Begin(go, 1f, target);
        counter.formatString = format;
        _ui.Host.Frame(0.25f);
        _ui.Host.Frame(0.25f);
        Assert.Equal(middle, label.Text);

        _ui.Host.Frame(0.25f);
        _ui.Host.Frame(0.25f);
        Assert.Equal(end, label.Text);
        Assert.False(counter.enabled);
    }

    [Fact]
    public void Label_counter_from_layout_runs_with_its_settings()
    {
        _ui.Build("""<Object.Label name="Coins" text="0"><TweenLabelCounter from="0" to="40" duration="2" formatString="{0} coins" /></Object.Label>""");
        _ui.Host.Step(1f);
        Assert.Equal("20 coins", _ui.Host.Text("Coins"));
        _ui.Host.Step(1.1f);
        Assert.Equal("40 coins", _ui.Host.Text("Coins"));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void Tweens_begun_without_a_duration_jump_to_the_end(float duration)
    {
        var go = _ui.App.CreateObject("Both");
        var label = go.AddComponent<Label>();
        label.Text = "3";
        var slider = go.AddComponent<Slider>();
        slider.Value = 0.2f;

        var counter = TweenLabelCounter.Begin(go, duration, 9);
        var mover = TweenSlider.Begin(go, duration, 0.9f);

        Assert.Equal("9", label.Text);
        Assert.Equal(0.9f, slider.Value, 4);
        Assert.False(counter.enabled);
        Assert.False(mover.enabled);
    }

    [Fact]
    public void Slider_tween_moves_from_the_current_value_to_the_target()
    {
        var go = _ui.App.CreateObject("Volume");
        var slider = go.AddComponent<Slider>();
        slider.Value = 0.2f;
        var seen = new List<float>();
        slider.ValueChanged += v => seen.Add(v);

        TweenSlider.Begin(go, 1f, 0.8f);
        _ui.Host.Frame(0.25f);
        _ui.Host.Frame(0.25f);
        Assert.Equal(0.5f, slider.Value, 4);
        _ui.Host.Frame(0.5f);
        _ui.Host.Frame(0.25f);
        Assert.Equal(0.8f, slider.Value, 4);
        Assert.True(seen.Count >= 2);
    }
}
