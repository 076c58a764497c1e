using System.Numerics;
using Numora.Engine.Core;
using Numora.Engine.Tweens;
using Numora.Common.UI;

namespace Numora.Tests.UiComponents;

public sealed class TweenGroupTests : IDisposable
{
    private readonly UiHost _ui = new();

    public void Dispose() => _ui.Dispose();

    // The group keeps the toolkit's default one-second duration; its slowest member takes longer.
    private const string ConcurrentMarkup = """
        <Object name="Fx">
          <TweenConcurrent tweeners="Fast;Slow;Middle" />
          <Object.TweenScale name="Fast" duration="0.2" from="1,1,1" to="2,2,1" />
          <Object.TweenScale name="Slow" duration="1.5" from="1,1,1" to="3,3,1" />
          <Object.TweenPosition name="Middle" duration="0.7" from="0,0,0" to="100,0,0" />
        </Object>
        """;

    [Fact]
    public void Concurrent_group_from_layout_plays_members_together_and_finishes_once_after_the_slowest()
    {
        _ui.Build(ConcurrentMarkup);
        var group = _ui.Host.Get<TweenConcurrent>("Fx");
        int finished = 0;
        group.Finished += _ => finished++;

        _ui.Host.Step(0.3f);
        Assert.Equal(new Vector3(2, 2, 1), _ui.Host.Find("Fx/Fast").LocalScale);
        Assert.True(_ui.Host.Find("Fx/Slow").LocalScale.X > 1f, "all members start together");

        _ui.Host.Step(1.1f);
        Assert.Equal(0, finished);
        Assert.True(group.enabled);

        _ui.Host.Step(0.2f);
        Assert.Equal(1, finished);
        Assert.False(group.enabled);
        Assert.Equal(new Vector3(3, 3, 1), _ui.Host.Find("Fx/Slow").LocalScale);

        _ui.Host.Step(2f);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void Concurrent_group_played_again_replays_its_members_and_finishes_again()
    {
        _ui.Build(ConcurrentMarkup);
        var group = _ui.Host.Get<TweenConcurrent>("Fx");
        int finished = 0;
        group.Finished += _ => finished++;
        _ui.Host.Step(1.6f);

        group.enabled = true;
        _ui.Host.Frame();
        Assert.True(_ui.Host.Find("Fx/Slow").LocalScale.X < 1.1f, "the slow member starts over");
        _ui.Host.Step(1.3f);
        Assert.Equal(1, finished);
        _ui.Host.Step(0.3f);
        Assert.Equal(2, finished);
    }

    private (TweenSequence Sequence, TweenPosition[] Steps) BuildSequence(bool secondEmpty)
    {
        var go = _ui.App.CreateObject("Seq");
        var steps = new[]
        {
            new TweenPosition { Duration = 0.5f, To = new Vector3(10, 0, 0) },
            new TweenPosition { Duration = 0.5f, From = new Vector3(10, 0, 0), To = new Vector3(10, 20, 0) },
            new TweenPosition { Duration = 0.5f, From = new Vector3(10, 20, 0), To = new Vector3(0, 0, 0) },
        };
        // Added switched off, as a layout's group switches its members off before they wake.
        var holders = steps.Select((s, i) => { s.enabled = false; _ui.App.CreateObject("Step" + i, go).AddComponent(s); return s; }).ToArray();
        var sequence = new TweenSequence { tweeners = { holders[0], secondEmpty ? null : holders[1], holders[2] } };
        go.AddComponent(sequence);
        return (sequence, steps);
    }

    [Fact]
    public void Sequence_plays_its_tweens_one_after_another_then_finishes()
    {
        var (sequence, steps) = BuildSequence(secondEmpty: false);
        int finished = 0;
        sequence.Finished += _ => finished++;

        _ui.Host.Step(0.3f);
        Assert.True(steps[0].enabled);
        Assert.False(steps[1].enabled);
        Assert.False(steps[2].enabled);

        _ui.Host.Step(0.5f);
        Assert.False(steps[0].enabled);
        Assert.True(steps[1].enabled);

        _ui.Host.Step(1f);
        Assert.Equal(1, finished);
        Assert.Equal(Vector3.Zero, steps[2].gameObject.LocalPosition);
    }

    [Fact]
    public void Sequence_with_an_empty_second_entry_plays_the_first_and_stops_without_finishing()
    {
        var (sequence, steps) = BuildSequence(secondEmpty: true);
        int finished = 0;
        sequence.Finished += _ => finished++;

        _ui.Host.Step(2f);

        Assert.Equal(new Vector3(10, 0, 0), steps[0].gameObject.LocalPosition);
        Assert.False(steps[2].enabled);
        Assert.Equal(Vector3.Zero, steps[2].gameObject.LocalPosition);
        Assert.Equal(0, finished);
        Assert.Equal(1, sequence.currentTweenIndex);
    }

    [Fact]
    public void Sequence_of_concurrent_groups_waits_for_each_group()
    {
        _ui.Build("""
            <Object name="Show">
              <TweenSequence tweeners="First;Second" />
              <Object.TweenConcurrent name="First" tweeners="A;B">
                <Object.TweenAlpha name="A" duration="0.4" from="0" to="1" />
                <Object.TweenScale name="B" duration="0.8" to="2,2,1" />
              </Object.TweenConcurrent>
              <Object.TweenRotation name="Second" duration="0.5" from="0" to="90" />
            </Object>
            """);
        int finished = 0;
        _ui.Host.Get<TweenSequence>("Show").Finished += _ => finished++;

        _ui.Host.Step(0.6f);
        Assert.Equal(0f, _ui.Host.Find("Show/Second").LocalRotation);
        _ui.Host.Step(0.5f);
        Assert.True(_ui.Host.Find("Show/Second").LocalRotation > 0f, "the second step starts after the slower member of the first");
        Assert.Equal(0, finished);
        _ui.Host.Step(0.3f);
        Assert.Equal(90f, _ui.Host.Find("Show/Second").LocalRotation);
        Assert.Equal(1, finished);
    }
}
