using Numora.Engine.Core;
using Numora.Engine.Platform;

namespace Numora.Engine.Tests;

/// <summary>The desktop's link handler stood in for by a small script that takes its time and ends as told.</summary>
public sealed class LinkOpenerTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "numora-links-" + Guid.NewGuid().ToString("N"));
    private readonly EngineLog _log = new();
    private string Received => Path.Combine(_dir, "received");

    private DesktopAppServices Services(string opener) =>
        new(_dir, EngineFixture.Resources, _log, () => { }) { LinkOpener = opener };

    private string Opener(double seconds, int exitCode)
    {
        Directory.CreateDirectory(_dir);
        string path = Path.Combine(_dir, "opener");
        File.WriteAllText(path, $"#!/bin/sh\nprintf '%s' \"$1\" > '{Received}'\nsleep {seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}\nexit {exitCode}\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    [Theory]
    [InlineData(0, 0, true)] // handed to a browser that ends well
    [InlineData(0, 3, false)] // no browser: the handler says so at once
    [InlineData(1, 4, false)] // a handler that looks a while and then gives up
    [InlineData(3, 0, true)] // a browser that stays open with the page
    public async Task A_link_is_handed_over_without_waiting_and_its_outcome_comes_later(double seconds, int exitCode, bool opened)
    {
        const string url = "https://example.org/search?q=a;b&c=$(id)|x";
        var services = Services(Opener(seconds, exitCode));

        var outcome = services.OpenUrlAsync(url);
        if (seconds > 0) Assert.False(outcome.IsCompleted, "the call waited for the link handler");
        Assert.Equal(opened, await outcome.WaitAsync(TimeSpan.FromSeconds(15)));
        Assert.Equal(url, File.ReadAllText(Received)); // one argument, as given: no shell read it
        Assert.Equal(opened, !_log.Recent.Any(l => l.Contains("ERROR") && l.Contains($"code {exitCode}")));
    }

    [Theory]
    [InlineData("https://example.org/", "no-such-link-opener-program")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    public async Task A_link_that_cannot_be_handed_over_is_not_opened(string url, string? opener)
    {
        var services = Services(opener ?? Opener(0, 0));
        Assert.False(await services.OpenUrlAsync(url));
        Assert.False(File.Exists(Received));
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
