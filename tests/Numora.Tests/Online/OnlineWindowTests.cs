using Numora.Online.Lobby;
using Numora.Server.Hosting;

namespace Numora.Tests.Online;

/// <summary>Two game windows playing one match through a real server, driven by scripts the way children play.</summary>
public sealed class OnlineWindowTests : IAsyncLifetime
{
    private readonly string _dir = Directory.CreateTempSubdirectory("numora-online-window-").FullName;
    private NumoraServerHost _server = null!;

    public async Task InitializeAsync() => _server = await NumoraServerHost.StartAsync("http://127.0.0.1:0");

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [WindowFact]
    public async Task A_wide_latin_name_and_a_cyrillic_name_meet_and_show_on_every_screen_and_an_arabic_name_is_refused()
    {
        string display = TestDisplay.Ensure()!;
        const string wide = "WWWWWWWWWWWWWW";
        // The host: a name of fourteen wide letters, greeted in the lobby, shown under her own board.
        using var host = GameProcess.Start(_dir, "host", $"""
            expect-scene OnLineModeScene
            wait 1
            type {wide}
            key Enter
            wait 1
            expect-text LiveModeSelectedScript.lbl_PlayerName Hi! {wide}
            tap LiveModeSelectedScript.m_PlayNowButton
            wait 12
            expect-text OnLineContainer/PlayerName Your name : {wide}
            wait 16
            expect-text MyBoard/Bar/Name {wide}
            expect-text OppBoard/Hud/Name Привет
            expect-text OppBoard/Hud/Caption Your opponent's board
            shot {_dir}/host-match.png
            quit
            """, _server.Url, display, "--StartScene=OnLineModeScene");
        await Task.Delay(TimeSpan.FromSeconds(4));
        // The guest first tries a name the game cannot draw; the keyboard alone takes her on from the refusal.
        using var guest = GameProcess.Start(_dir, "guest", $"""
            expect-scene OnLineModeScene
            wait 1
            type مرحبا
            key Enter
            wait 0.5
            expect-text NativeAlert/Box/Message {LiveModeSelectedScript.CantShowNameMessage}
            key Enter
            wait 0.3
            key Backspace
            key Backspace
            key Backspace
            key Backspace
            key Backspace
            type Привет
            key Enter
            wait 1
            expect-text LiveModeSelectedScript.lbl_PlayerName Hi! Привет
            tap LiveModeSelectedScript.m_PlayNowButton
            wait 4
            expect-visible OnLineContainer/TimerBg
            expect-visible OnLineContainer/WaitingForHost
            shot {_dir}/guest-countdown.png
            wait 15
            expect-text OppBoard/Hud/Name {wide}
            quit
            """, _server.Url, display, "--StartScene=OnLineModeScene");

        var (hostCode, hostOutput) = await GameProcess.Finish(host, TimeSpan.FromSeconds(90));
        var (guestCode, guestOutput) = await GameProcess.Finish(guest, TimeSpan.FromSeconds(90));
        Assert.True(hostCode == 0, "host: " + hostOutput);
        Assert.True(guestCode == 0, "guest: " + guestOutput);
    }
}
