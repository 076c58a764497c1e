using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Numora.Online.Chat;
using Numora.Persistence;
using Numora.Tests.Support;

namespace Numora.Tests.Persistence;

/// <summary>
/// The real game, started by a shell whose umask lets everyone read and write what it makes: an online session
/// on a fresh data folder, then a second child and an export. What the game writes is its owner's alone, and
/// the device secret is in none of it but the secured file, scrambled.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed partial class DataFolderPrivacyTests : IDisposable
{
    private const string Permissive = "0000";
    private readonly string _dir = Directory.CreateTempSubdirectory("numora-privacy-").FullName;
    private string Data => Path.Combine(_dir, "data");
    private int? _servicesProcess;

    public void Dispose()
    {
        if (_servicesProcess is int id)
        {
            try { using var services = Process.GetProcessById(id); services.Kill(); services.WaitForExit(5000); }
            catch (ArgumentException) { } // ended by itself
        }
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static string Mode(string path) => Convert.ToString((int)File.GetUnixFileMode(path), 8);

    /// <summary>Every folder and file under the data folder but <paramref name="except"/>, with its mode.</summary>
    private List<(string Path, bool Folder, string Mode)> Modes(params string[] except) =>
        Directory.EnumerateFileSystemEntries(Data, "*", SearchOption.AllDirectories).Prepend(Data)
            .Select(p => (Path: Path.GetRelativePath(Data, p), Full: p))
            .Where(e => !except.Any(x => e.Path == x || e.Path.StartsWith(x + "/", StringComparison.Ordinal)))
            .Select(e => (e.Path, Directory.Exists(e.Full), Mode(e.Full)))
            .ToList();

    [GeneratedRegex(@"online services starting in the background on port \d+ \(process (\d+)")]
    private static partial Regex ServicesStarted();

    [Fact]
    public void What_an_online_session_a_second_child_and_an_export_write_is_private_and_holds_the_device_secret_nowhere_in_the_clear()
    {
        int port = FreePorts.Take();
        string script = GameProcess.WriteEndlessScript(_dir, "expect-scene OnLineModeScene\ntap LiveModeSelectedScript.m_OkButton\n");
        string output;
        using (var game = GameProcess.Start(["--headless", "--data-dir", Data, "--script", script, "--server", $"http://127.0.0.1:{port}",
                   "--StartScene=OnLineModeScene", "--Online:EmbeddedIdleSeconds=2", "--Audio=false"], umask: Permissive))
        {
            game.WaitForOutput("[OnlineChatManager] chat signed in as bingo", seconds: 60);
            _servicesProcess = int.Parse(ServicesStarted().Match(game.Output).Groups[1].Value);

            // While it plays: the stores' write-ahead logs and shared memory are there, and the lock is held.
            var modes = Modes();
            var names = modes.Select(m => m.Path).ToHashSet();
            foreach (string written in new[] { "preferences.sqlite", "preferences.sqlite-wal", "preferences.sqlite-shm", JSONLocalStorage.FILE_NAME,
                         "numora.lock", "logs", "logs/numora.log", "logs/online-services.log" })
                Assert.True(names.Contains(written), $"{written} is written during the session; the folder holds {string.Join(", ", names)}");
            Assert.Equal(modes.Select(m => (m.Path, m.Folder ? "700" : "600")), modes.Select(m => (m.Path, m.Mode)));

            game.Signal(15);
            Assert.Equal(0, game.WaitForExit());
            output = game.Output;
        }
        WaitForServicesToEnd();

        // A parent adds a second child (the list as the parents' corner writes it, by a program with the usual
        // umask) and exports everyone's statistics: the child's folder is private, the export is not.
        string list = Path.Combine(Data, Children.ListFile);
        File.WriteAllText(list, """{ "Children": [ { "Id": 1, "Name": "Mia", "Avatar": 1 }, { "Id": 2, "Name": "Leo", "Avatar": 2 } ] }""");
        File.SetUnixFileMode(list, (UnixFileMode)0b110_100_100);
        string export = Path.Combine(Data, "exports", "stats.csv");
        using (var exporting = GameProcess.Start(["--data-dir", Data, "--export-stats", export], umask: Permissive))
        {
            Assert.True(exporting.WaitForExit() == 0, exporting.Output);
            output += exporting.Output;
        }
        string log = File.ReadAllText(Path.Combine(Data, "logs", "numora.log"));
        Assert.Contains("INFO data folder made private to its owner: children.json 0644->0600", log);
        var afterExport = Modes("exports");
        Assert.Contains(("children/2/preferences.sqlite", false, "600"), afterExport);
        Assert.Equal(afterExport.Select(m => (m.Path, m.Folder ? "700" : "600")), afterExport.Select(m => (m.Path, m.Mode)));
        Assert.Equal(("777", "666"), (Mode(Path.GetDirectoryName(export)!), Mode(export)));

        AssertSecretOnlyScrambledInTheSecuredFile(output);
    }

    private void WaitForServicesToEnd()
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            try { using var services = Process.GetProcessById(_servicesProcess!.Value); }
            catch (ArgumentException) { _servicesProcess = null; return; }
            Thread.Sleep(100);
        }
        throw new TimeoutException("the online services did not end once the game was gone");
    }

    /// <summary>The secret, as any writer could have put it down: plain, JSON-escaped, ROT47-scrambled, or its raw bytes.</summary>
    private void AssertSecretOnlyScrambledInTheSecuredFile(string consoleOutput)
    {
        string securedFile = Path.Combine(Data, JSONLocalStorage.FILE_NAME);
        var secured = JsonNode.Parse(ROTSecuredLocalStorage.ROT47(File.ReadAllText(securedFile))!)!;
        string secret = (string)secured[OnlineChatManager.CHAT_DEVICE_SECRET]!;
        Assert.True(secret.Length >= 32, "the session made a device secret");
        string escaped = JsonValue.Create(secret).ToJsonString().Trim('"');
        var plain = new[] { secret, escaped }.Select(Encoding.UTF8.GetBytes).Append(Convert.FromBase64String(secret)).ToList();
        var scrambled = new[] { secret, escaped }.Select(s => Encoding.UTF8.GetBytes(ROTSecuredLocalStorage.ROT47(s)!)).ToList();

        var files = Directory.EnumerateFiles(Data, "*", SearchOption.AllDirectories).ToList();
        Assert.Contains(Path.Combine(Data, "logs", "online-services.log"), files);
        Assert.Contains(Path.Combine(Data, "exports", "stats.csv"), files);
        foreach (string file in files)
        {
            byte[] bytes = File.ReadAllBytes(file);
            foreach (byte[] form in plain)
                Assert.False(bytes.AsSpan().IndexOf(form) >= 0, $"{Path.GetRelativePath(Data, file)} holds the device secret");
            if (file == securedFile) continue;
            foreach (byte[] form in scrambled)
                Assert.False(bytes.AsSpan().IndexOf(form) >= 0, $"{Path.GetRelativePath(Data, file)} holds the scrambled device secret");
        }
        Assert.DoesNotContain(secret, consoleOutput);
        Assert.DoesNotContain(escaped, consoleOutput);
    }
}
