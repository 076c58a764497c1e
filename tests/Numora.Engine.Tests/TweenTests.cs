using System.Numerics;
using Numora.Engine.Core;
using Numora.Engine.Tweens;

namespace Numora.Engine.Tests;

public class TweenTests
{
    // Position x goes from 0 to 100 over 1 s after a 0.5 s delay; values are read at game times after the start.
    [Theory]
    [InlineData(TweenMethod.Linear, TweenStyle.Once, 0.25f, 0f)]      // still in the delay
    [InlineData(TweenMethod.Linear, TweenStyle.Once, 0.75f, 25f)]
    [InlineData(TweenMethod.Linear, TweenStyle.Once, 3.0f, 100f)]      // held at the end
    [InlineData(TweenMethod.EaseIn, TweenStyle.Once, 1.0f, 29.29f)]    // 1 - cos(pi/4)
    [InlineData(TweenMethod.EaseOut, TweenStyle.Once, 1.0f, 70.71f)]   // sin(pi/4)
    [InlineData(TweenMethod.EaseInOut, TweenStyle.Once, 0.75f, 14.64f)]
    [InlineData(TweenMethod.EaseInOut, TweenStyle.Once, 1.0f, 50f)]
    [InlineData(TweenMethod.BounceOut, TweenStyle.Once, 1.0f, 76.56f)]
    [InlineData(TweenMethod.BounceIn, TweenStyle.Once, 1.0f, 23.44f)]
    [InlineData(TweenMethod.Linear, TweenStyle.Loop, 1.75f, 25f)]      // second pass restarts from 0
    [InlineData(TweenMethod.Linear, TweenStyle.PingPong, 1.75f, 75f)]  // coming back
    [InlineData(TweenMethod.Linear, TweenStyle.PingPong, 2.75f, 25f)]  // out again
    public void Position_at_a_chosen_time(TweenMethod method, TweenStyle style, float at, float expectedX)
    {
        using var host = EngineFixture.Create();
        var go = host.App.CreateObject("Mover");
        var tween = new TweenPosition { From = Vector3.Zero, To = new Vector3(100, 0, 0), Duration = 1f, Delay = 0.5f, Method = method, Style = style };
        go.AddComponent(tween);
        host.Frame(0); // starts the tween without moving the clock
        tween.Advance(at);
        Assert.Equal(expectedX, go.LocalPosition.X, 1);
    }

    [Fact]
    public void Then_starts_the_next_tween_where_the_last_ends_and_together_waits_for_the_slowest()
    {
        using var host = EngineFixture.Create();
        var go = host.App.CreateObject("Tile");
        var swell = Tween.Scale(go, Vector3.One, new Vector3(2, 2, 1), 0.5f);
        var settle = swell.Then(Tween.Scale(go, new Vector3(2, 2, 1), Vector3.One, 1f, play: false));
        var slide = Tween.Position(go, Vector3.Zero, new Vector3(100, 0, 0), 0.5f, play: false);
        var turn = Tween.Rotation(go, 0, 90, 2f, play: false);
        var both = settle.Then(Tween.Together(go, play: false, slide, turn));
        var finished = new List<string>();
        both.Finished += _ => finished.Add("both");

        host.Step(0.25f);
        Assert.Equal(1.5f, go.LocalScale.X, 1);
        Assert.False(settle.enabled);
        Assert.Equal(Vector3.Zero, go.LocalPosition); // nothing of what follows shows yet
        host.Step(0.5f); // the swell ended at 0.5 s: the settle runs from there
        Assert.True(settle.enabled);
        Assert.InRange(go.LocalScale.X, 1.6f, 1.85f);
        host.Step(1f);
        Assert.Equal(1f, go.LocalScale.X, 2);
        Assert.True(slide.enabled && turn.enabled);
        host.Step(0.75f);
        Assert.Equal(100f, go.LocalPosition.X, 1);
        Assert.Empty(finished);
        host.Step(1.5f);
        Assert.Equal(90f, go.LocalRotation, 1);
        Assert.Equal(new[] { "both" }, finished);
    }

    [Fact]
    public void A_single_pass_finishes_once_and_several_tweens_run_side_by_side_on_one_object()
    {
        using var host = EngineFixture.Create();
        var go = host.App.CreateObject("Tile");
        var grow = Tween.Scale(go, Vector3.One, new Vector3(1.15f, 1.15f, 1), 0.3f);
        Tween.Scale(go, new Vector3(1.15f, 1.15f, 1), Vector3.One, 1f, delay: 0.3f, curve: TweenMethod.BounceIn, showStart: false);
        var spin = Tween.Rotation(go, -5, 5, 1.5f, style: TweenStyle.PingPong);
        int finished = 0;
        grow.Finished += _ => finished++;

        host.Step(0.2f);
        Assert.InRange(go.LocalScale.X, 1.09f, 1.115f);
        host.Step(2f);
        Assert.Equal(1, finished);
        Assert.False(grow.enabled);
        Assert.Equal(1f, go.LocalScale.X, 3);
        Assert.True(spin.enabled);

        spin.Destroy();
        Assert.Null(go.GetComponent<TweenRotation>());
        float rot = go.LocalRotation;
        host.Step(0.5f);
        Assert.Equal(rot, go.LocalRotation);
    }

    // A delayed tween made configured shows its own start through the delay, never a default one; told not to
    // show it, it leaves the object alone until the delay ends.
    [Theory]
    [InlineData(true, 0.3f, 100f)]
    [InlineData(false, 0.3f, 40f)]
    [InlineData(true, 0.75f, 150f)]
    [InlineData(false, 0.75f, 150f)]
    public void A_delayed_tween_starts_where_it_was_told(bool showStart, float at, float expectedX)
    {
        using var host = EngineFixture.Create();
        var go = host.App.CreateObject("Mover");
        go.LocalPosition = new Vector3(40, 50, 0);
        host.Frame(0);
        Tween.Position(go, new Vector3(100, 50, 0), new Vector3(200, 50, 0), 0.5f, delay: 0.5f, showStart: showStart);
        Assert.Equal(showStart ? 100f : 40f, go.LocalPosition.X);
        Assert.Equal(50f, go.LocalPosition.Y);
        host.Step(at);
        Assert.Equal(expectedX, go.LocalPosition.X, 0);
    }

    [Fact]
    public void Replacing_stops_only_the_running_tweens_of_the_same_kind_and_done_tweens_can_leave()
    {
        using var host = EngineFixture.Create();
        var go = host.App.CreateObject("Tile");
        var first = Tween.Scale(go, Vector3.One, new Vector3(2, 2, 1), 1f, style: TweenStyle.PingPong);
        var spin = Tween.Rotation(go, 0, 90, 1f, style: TweenStyle.PingPong);
        var second = Tween.Scale(go, Vector3.One, new Vector3(3, 3, 1), 0.5f, replace: true, removeWhenDone: true);
        Assert.True(first.IsDestroyed);
        Assert.False(spin.IsDestroyed);
        Assert.Same(second, go.GetComponent<TweenScale>());
        host.Step(1f);
        Assert.Equal(3f, go.LocalScale.X, 3);
        Assert.Null(go.GetComponent<TweenScale>());
        Assert.NotNull(go.GetComponent<TweenRotation>());
    }

    [Fact]
    public void Tweens_that_ignore_time_scale_keep_moving_in_a_paused_game()
    {
        using var host = EngineFixture.Create();
        var go = host.App.CreateObject("Pulse");
        Tween.Position(go, Vector3.Zero, new Vector3(100, 0, 0), 1f);
        var other = host.App.CreateObject("Real");
        var real = Tween.Position(other, Vector3.Zero, new Vector3(100, 0, 0), 1f);
        real.IgnoreTimeScale = true;
        host.Frame(0);
        host.App.Time.TimeScale = 0;
        host.Step(0.5f);
        Assert.Equal(0f, go.LocalPosition.X);
        Assert.InRange(other.LocalPosition.X, 45f, 55f);
    }
}
