using System.Collections;
using Numora.Engine.Core;

namespace Numora.Engine.Tests;

public class SchedulerTests
{
    private sealed class Probe : Script
    {
        public readonly List<string> Calls = new();
        public readonly List<float> Times = new();
        public void Tick() => Calls.Add($"tick@{App.Time.Time:0.00}");
        public IEnumerator Sequence()
        {
            Calls.Add("begin");
            yield return null;
            Calls.Add($"frame {App.Time.FrameCount}");
            yield return new WaitForSeconds(1f);
            Calls.Add("after 1s");
            Times.Add(App.Time.Time);
            yield return Nested();
            Calls.Add("end");
        }
        private IEnumerator Nested()
        {
            yield return new WaitForSeconds(0.5f);
            Calls.Add("nested");
            Times.Add(App.Time.Time);
        }
    }

    private static (Engine.Headless.TestHost, Probe) Make()
    {
        var host = EngineFixture.Create();
        var probe = host.App.CreateObject("Probe").AddComponent<Probe>();
        host.Frame();
        return (host, probe);
    }

    [Fact]
    public void A_cancelled_call_never_runs_and_is_no_longer_pending()
    {
        var (host, probe) = Make();
        using var _ = host;
        var call = probe.Invoke(probe.Tick, 0.5f);
        var other = probe.Invoke(probe.Tick, 0.6f);
        Assert.True(call.IsPending);
        call.Cancel();
        Assert.False(call.IsPending);
        Assert.True(other.IsPending);
        host.Step(1f);
        Assert.Single(probe.Calls);
        Assert.False(other.IsPending);
        default(DelayedCall).Cancel(); // no call: nothing to do
    }

    [Fact]
    public void A_scope_cancels_every_call_and_routine_started_in_it_and_nothing_else()
    {
        var (host, probe) = Make();
        using var _ = host;
        var game = new CallScope();
        probe.Invoke(probe.Tick, 0.2f, game);
        probe.InvokeRepeating(probe.Tick, 0.1f, 0.1f, game);
        probe.StartCoroutine(probe.Sequence(), game);
        var kept = probe.Invoke(() => probe.Calls.Add("kept"), 0.3f);
        game.CancelAll();
        host.Step(2f);
        Assert.Equal(new[] { "begin", "kept" }, probe.Calls);
        Assert.False(kept.IsPending);

        probe.Invoke(probe.Tick, 0.1f, game); // still usable after cancelling
        host.Step(0.5f);
        Assert.Equal(3, probe.Calls.Count);
    }

    [Fact]
    public void Requests_kept_in_one_slot_run_once_at_the_earliest_time()
    {
        var (host, probe) = Make();
        using var _ = host;
        float t0 = host.App.Time.Time;
        DelayedCall slot = default;
        probe.InvokeOnce(ref slot, probe.Tick, 0.7f);
        probe.InvokeOnce(ref slot, probe.Tick, 0.3f);
        probe.InvokeOnce(ref slot, probe.Tick, 0.5f);
        host.Step(2f);
        var only = Assert.Single(probe.Calls);
        float ranAt = float.Parse(only.Split('@')[1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(ranAt - t0, 0.3f, 0.34f);
    }

    [Fact]
    public void Plain_requests_each_run_and_repeating_calls_repeat_until_cancelled()
    {
        var (host, probe) = Make();
        using var _ = host;
        probe.Invoke(probe.Tick, 0.1f);
        probe.Invoke(probe.Tick, 0.2f);
        host.Step(0.5f);
        Assert.Equal(2, probe.Calls.Count);

        probe.Calls.Clear();
        var rep = probe.InvokeRepeating(probe.Tick, 0f, 0.25f);
        host.Step(1.01f);
        Assert.Equal(5, probe.Calls.Count); // at 0, 0.25, 0.5, 0.75, 1.0
        Assert.True(rep.IsPending);
        rep.Cancel();
        host.Step(1f);
        Assert.Equal(5, probe.Calls.Count);
    }

    [Fact]
    public void Routines_wait_frames_game_seconds_and_nested_routines_and_stop_with_time_scale_zero()
    {
        var (host, probe) = Make();
        using var _ = host;
        long frame = host.App.Time.FrameCount;
        probe.StartCoroutine(probe.Sequence());
        Assert.Equal(new[] { "begin" }, probe.Calls);
        host.Frame();
        Assert.Equal($"frame {frame + 1}", probe.Calls[1]);

        float start = host.App.Time.Time;
        host.App.Time.TimeScale = 0f;
        host.Step(5f);
        Assert.Equal(2, probe.Calls.Count); // paused game time holds the wait
        host.App.Time.TimeScale = 1f;
        host.Step(1.6f);
        Assert.Equal(new[] { "begin", $"frame {frame + 1}", "after 1s", "nested", "end" }, probe.Calls);
        Assert.InRange(probe.Times[0] - start, 1f, 1f + 1.5f / 60);
        Assert.InRange(probe.Times[1] - probe.Times[0], 0.5f, 0.5f + 1.5f / 60);
    }

    private sealed class Starter : Script
    {
        public Probe? Target;
        public bool FromDelayedCall;
        protected override void Update()
        {
            if (Target == null || FromDelayedCall) return;
            Target.StartCoroutine(Target.Sequence());
            Target = null;
        }
        public void StartLater(float delay) => Invoke(() => Target!.StartCoroutine(Target.Sequence()), delay);
    }

    // A routine started during a frame (by a script's update or by a delayed call, both before the frame's routines
    // run) runs to its first wait at once and goes on in the next frame, not in the frame that started it.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_routine_started_in_a_frame_waits_for_the_next(bool fromDelayedCall)
    {
        var (host, probe) = Make();
        using var _ = host;
        var starter = host.App.CreateObject("Starter").AddComponent<Starter>();
        starter.Target = probe;
        starter.FromDelayedCall = fromDelayedCall;
        if (fromDelayedCall) starter.StartLater(0f);
        host.Frame();
        long started = host.App.Time.FrameCount;
        Assert.Equal(new[] { "begin" }, probe.Calls);
        host.Frame();
        Assert.Equal(new[] { "begin", $"frame {started + 1}" }, probe.Calls);
    }

    [Fact]
    public void Calls_of_a_destroyed_script_are_dropped()
    {
        var (host, probe) = Make();
        using var _ = host;
        probe.Invoke(probe.Tick, 0.2f);
        probe.StartCoroutine(probe.Sequence());
        host.App.Destroy(probe.gameObject);
        host.Step(3f);
        Assert.Equal(new[] { "begin" }, probe.Calls);
        Assert.Equal(0, host.App.Scheduler.PendingCount);
    }

    [Fact]
    public void What_follows_a_task_runs_on_the_frame_thread_once_the_task_is_done_and_never_before()
    {
        var (host, probe) = Make();
        using var _ = host;
        var slow = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        int frameThread = Environment.CurrentManagedThreadId;
        var ranOn = new List<int>();
        host.App.Scheduler.WhenDone("slow", slow.Task, () => ranOn.Add(Environment.CurrentManagedThreadId));
        host.App.Scheduler.WhenDone("throws", Task.CompletedTask, () => throw new InvalidOperationException("boom"));
        host.App.Scheduler.WhenDone("failed", Task.FromException(new IOException("gone")), () =>
            // A callback that waits for more is looked at in a later frame.
            host.App.Scheduler.WhenDone("more", Task.CompletedTask, () => probe.Calls.Add("more")));

        host.Step(1f); // frames go on while the task runs
        Assert.Empty(ranOn);
        Assert.Contains(host.App.Log.Recent, l => l.Contains("'throws'") && l.Contains("boom"));
        Assert.Equal(new[] { "more" }, probe.Calls);

        var elsewhere = new Thread(() => slow.SetResult(7));
        elsewhere.Start();
        elsewhere.Join();
        Assert.Empty(ranOn); // done elsewhere; reported only by a frame
        host.Frame();
        host.Step(1f);
        Assert.Equal(new[] { frameThread }, ranOn);
    }
}
