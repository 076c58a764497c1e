using Numora.Engine.Hosting;

namespace Numora.Engine.Tests;

public class ScriptRunnerTests
{
    private static (bool ok, string? message, List<string> output) Run(string script)
    {
        using var host = EngineFixture.Create();
        host.LoadScene("PopupScene");
        var output = new List<string>();
        var runner = new ScriptRunner(host.App, script) { Output = output.Add };
        var frontend = new HeadlessFrontend();
        for (int i = 0; i < 2000 && runner.AfterFrame(frontend); i++) host.Frame();
        return (!runner.Failed, runner.FailureMessage, output);
    }

    [Fact]
    public void Steps_tap_wait_and_check_what_the_player_sees()
    {
        var (ok, message, _) = Run("""
            # a comment
            expect-scene PopupScene
            expect-hidden Popup
            tap Screen/Button
            wait 0.5
            expect-visible TapCounter.gameObject
            expect-text Nothing ""
            """);
        Assert.False(ok); // the last step names an object that does not exist
        Assert.Equal("script line 7 'expect-text Nothing \"\"' failed: no object 'Nothing'", message);
    }

    [Theory]
    [InlineData("tap Popup/Ok", "'Popup/Ok' is not active")]
    [InlineData("expect-scene Elsewhere", "the scene is 'PopupScene'")]
    [InlineData("wait soon", "'soon' is not a number of seconds")]
    [InlineData("dance", "unknown step 'dance'")]
    public void The_first_step_that_does_not_hold_stops_the_run_with_its_line(string step, string reason)
    {
        var (ok, message, _) = Run("expect-scene PopupScene\n" + step + "\nexpect-scene Never");
        Assert.False(ok);
        Assert.Equal($"script line 2 '{step}' failed: {reason}", message);
    }

    [Fact]
    public void A_script_that_holds_ends_without_failure()
    {
        var (ok, message, output) = Run("tap Screen/Button\nwait 0.2\nshot /tmp/none.png\nquit\nexpect-scene Never");
        Assert.True(ok, message);
        Assert.Contains(output, o => o.Contains("headless"));
    }
}
