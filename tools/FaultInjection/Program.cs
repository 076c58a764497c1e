using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Numora.Tests.Support;

// Faults injected into real games on a real data folder, with figures:
//   dotnet run -c Release --project tools/FaultInjection [-- ROUNDS]
// 1. SIGKILL at a random moment of play, ROUNDS times on one folder: every file must load, no count go down, and the
//    attempt log hold every counted answer.
// 2. SIGTERM while the game is starting the online services in the background: the time to a finished quit.
// 3. As root, a data folder on a tiny tmpfs that fills up during play, or is read-only from the start.
// 4. SIGKILL while the parents' corner adds, renames or removes a child, ROUNDS times on one family.
int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? r : 30;
string script = Path.Combine(AppContext.BaseDirectory, "scripts", "play-normal.txt");
string[] Play(string dir, string server = "http://127.0.0.1:1") => new[] { "--headless", "--data-dir", dir, "--server", server, "--script", script };
int failures = 0;

void Check(string what, DataFolderState state, long atLeast)
{
    // The attempt log is written in the commit of the counts: it holds exactly the answers counted.
    bool ok = state.Problems.Count == 0 && state.Answers >= atLeast && state.Unlogged == 0;
    if (!ok) failures++;
    Console.WriteLine($"{what,-34} answers {state.Answers,6} (before {atLeast,6}) unlogged {state.Unlogged}  {(ok ? "ok" : "FAILED: " + string.Join("; ", state.Problems))}");
}

// 1. The kill loop.
string folder = Path.Combine(Path.GetTempPath(), "numora-faults-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
var random = new Random();
long kept = 0;
int killedInPlay = 0;
for (int round = 1; round <= rounds; round++)
{
    int delay = random.Next(0, 400);
    bool inPlay;
    using (var game = GameProcess.Start(Play(folder)))
    {
        game.WaitForOutput("scene 'GameScene_NormalMode' loaded");
        Thread.Sleep(delay);
        inPlay = !game.HasExited;
        game.Signal(9);
        game.WaitForExit();
    }
    if (inPlay) killedInPlay++;
    var state = DataFolderState.Of(folder);
    Check($"kill -9 round {round,2} after {delay,3} ms{(inPlay ? "" : " (done)")}", state, kept);
    kept = Math.Max(kept, state.Answers);
}
Console.WriteLine($"kill loop: {rounds} rounds, {killedInPlay} killed during play, {kept} answers kept, {failures} failures");

// 2. SIGTERM with the embedded online services.
var quits = new List<double>();
for (int i = 0; i < 5; i++)
{
    int port = FreePort();
    string dir = Path.Combine(folder, "term" + i);
    File.WriteAllText(Path.Combine(folder, "endless.txt"), string.Concat(Enumerable.Repeat("wait 1000000\n", 10_000)));
    using var game = GameProcess.Start(new[] { "--headless", "--data-dir", dir, "--server", $"http://127.0.0.1:{port}",
        "--StartScene=OnLineModeScene", "--Online:EmbeddedIdleSeconds=1", "--script", Path.Combine(folder, "endless.txt") });
    game.WaitForOutput("online services starting in the background");
    game.WaitForOutput("scene 'OnLineModeScene' loaded");
    var clock = Stopwatch.StartNew();
    game.Signal(15);
    int code = game.WaitForExit(10);
    quits.Add(clock.Elapsed.TotalMilliseconds);
    if (code != 0 || !game.Output.Contains("INFO quit")) { failures++; Console.WriteLine("SIGTERM: no clean quit\n" + game.Output); }
}
quits.Sort();
Console.WriteLine($"SIGTERM to exit, online services started: median {quits[quits.Count / 2]:F0} ms, worst {quits[^1]:F0} ms (budget 2000 ms)");

// 3. A tiny disk (root only).
if (Environment.UserName == "root" && Run("true"))
{
    foreach (string fault in new[] { "full", "read-only" })
    {
        string mount = Path.Combine(Path.GetTempPath(), "numora-tiny-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(mount);
        if (!Run("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", mount)) { Console.WriteLine("tmpfs cannot be mounted here; tiny-disk runs skipped"); break; }
        try
        {
            string dir = Path.Combine(mount, "data");
            using (var first = GameProcess.Start(Play(dir))) first.WaitForExit();
            long before = DataFolderState.Of(dir).Answers;
            // A disk cannot turn read-only under open files, so that game starts on one; the full disk fills during play.
            if (fault == "read-only" && !Run("mount", "-o", "remount,ro", mount)) throw new InvalidOperationException("remount failed");
            using (var game = GameProcess.Start(Play(dir)))
            {
                game.WaitForOutput("scene 'GameScene_NormalMode' loaded");
                if (fault == "full") Fill(Path.Combine(mount, "filler"));
                int code = game.WaitForExit(60);
                bool told = game.Output.Contains("cannot be written") || game.Output.Contains("write to") || game.Output.Contains("read-only");
                // Exit 1 is the script's end: the game-over popup covers the tiles it taps.
                Console.WriteLine($"{fault} disk: the game played to its end (exit {code}), trouble logged: {told}");
                if (code is not (0 or 1) || !told) failures++;
            }
            if (fault == "full") File.Delete(Path.Combine(mount, "filler"));
            else Run("mount", "-o", "remount,rw", mount);
            Check($"after a {fault} disk", DataFolderState.Of(dir), before);
        }
        finally
        {
            Run("umount", "-l", mount);
        }
    }
}
else Console.WriteLine("not root: the tiny-disk runs are skipped");

// 4. The family kill loop.
var family = Numora.Tools.FamilyRounds.Run(Path.Combine(folder, "family"), rounds, random);
foreach (string problem in family.Problems) Console.WriteLine("  " + problem);
failures += family.ValuesLost;
Console.WriteLine($"family kill loop: {family.Rounds} rounds, {family.KilledMidChange} cut the change short, {family.ValuesChecked} values checked, {family.ValuesLost} lost");

try { Directory.Delete(folder, true); } catch (IOException) { }
Console.WriteLine(failures == 0 ? "all faults survived" : $"{failures} FAILURES");
return failures == 0 ? 0 : 1;

static int FreePort()
{
    using var l = new TcpListener(IPAddress.Loopback, 0);
    l.Start();
    return ((IPEndPoint)l.LocalEndpoint).Port;
}

static bool Run(string program, params string[] args)
{
    var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
    foreach (var a in args) start.ArgumentList.Add(a);
    try
    {
        using var p = Process.Start(start)!;
        p.WaitForExit();
        return p.ExitCode == 0;
    }
    catch (System.ComponentModel.Win32Exception) { return false; }
}

static void Fill(string path)
{
    using var filler = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
    var block = new byte[4096];
    try { while (true) filler.Write(block); } catch (IOException) { }
    try { while (true) filler.WriteByte(0); } catch (IOException) { }
}
