using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Numora.Engine.Core;
using Numora.Engine.Storage;
using Numora.Tests.Support;

namespace Numora.Tools;

/// <summary>
/// Games killed while the parents' corner adds, renames or removes a child. Every child's folder holds a
/// marker naming its id; after each kill the list must read, every listed child must find their own marker,
/// and every marker ever written must still be somewhere (a removed child's under "children/removed").
/// </summary>
public static partial class FamilyRounds
{
    private const string Marker = "fault_family_marker";
    private static readonly string[] Teens = { "thirteen", "fourteen", "fifteen", "sixteen", "seventeen", "eighteen", "nineteen" };

    [GeneratedRegex(@"What is (\w+) times (\w+)\?")]
    private static partial Regex GateQuestion();

    public sealed record Figures(int Rounds, int KilledMidChange, int ValuesChecked, int ValuesLost, List<string> Problems);

    public static Figures Run(string folder, int rounds, Random random)
    {
        Directory.CreateDirectory(folder);
        var markers = new Dictionary<int, int> { [1] = 1 };
        WriteMarker(folder, 1);
        int killedMid = 0, checkedValues = 0, lost = 0;
        var problems = new List<string>();
        for (int round = 1; round <= rounds; round++)
        {
            var ids = ListedIds(folder);
            string action = ids.Count < 4 && round % 3 != 0 ? "add" : round % 2 == 0 && ids.Count > 1 ? "remove" : "rename";
            if (action == "remove" && ids.Count < 2) action = "add";
            string preamble = "wait 3.5\ntap-if-shown AlertButton_OK\ntap-if-shown SplashSceneScript.m_PrivacyOkButton\ntap-if-shown ChildPicker/Card/Slot_0\n" +
                "tap ParentsButton\nwait 0.5\n";
            // The same seed draws the same question: a first run reads it, the second answers it.
            string probe = Script(folder, "probe", preamble + "expect-text ParentsCornerScript.m_lbl_GateQuestion ?\n");
            int answer;
            using (var reading = GameProcess.Start(Args(folder, probe)))
            {
                reading.WaitForExit();
                var m = GateQuestion().Match(reading.Output);
                if (!m.Success) { problems.Add($"round {round}: the gate question was not shown:\n{reading.Output}"); continue; }
                answer = (13 + Array.IndexOf(Teens, m.Groups[1].Value)) * (13 + Array.IndexOf(Teens, m.Groups[2].Value));
            }
            string change = action switch
            {
                "add" => $"tap ParentsCornerScript.m_ChildNameInput\ntype Kid{round}\ntap ParentsCornerScript.m_AddChildButton\n",
                "rename" => $"tap ParentsCornerScript.m_ChildNameInput\ntype Name{round}\ntap Child_{ids.Count - 1}/RenameButton\n",
                _ => $"tap Child_{ids.Count - 1}/RemoveButton\ntap AlertButton_Remove\n",
            };
            string play = Script(folder, "change", preamble + $"type {answer}\ntap ParentsCornerScript.m_GateOkButton\ntap ParentsCornerScript.m_ChildrenTab\n" +
                change + string.Concat(Enumerable.Repeat("wait 1000000\n", 1000)));
            int delay = random.Next(0, 60);
            string before = ListText(folder);
            using (var game = GameProcess.Start(Args(folder, play)))
            {
                game.WaitForOutput("scene 'ParentsCorner' loaded");
                Thread.Sleep(delay);
                game.Signal(9);
                game.WaitForExit();
            }
            var after = ListedIds(folder);
            // The list as it was: the kill came before the change was written, or while it was.
            if (ListText(folder) == before) killedMid++;
            // A child the kill let in gets a marker of their own, for the rounds after.
            foreach (int id in after.Where(id => !markers.ContainsKey(id)))
            {
                WriteMarker(folder, id);
                markers[id] = id;
            }
            var (checkedNow, lostNow) = Check(folder, markers, after, round, problems);
            checkedValues += checkedNow;
            lost += lostNow;
            Console.WriteLine($"family round {round,2} {action,-6} killed after {delay,2} ms: {after.Count} children, {checkedNow} values checked, {lostNow} lost");
        }
        return new Figures(rounds, killedMid, checkedValues, lost, problems);
    }

    private static string[] Args(string folder, string script) =>
        new[] { "--headless", "--data-dir", folder, "--server", "http://127.0.0.1:1", "--seed", "7", "--script", script };

    private static string Script(string folder, string name, string text)
    {
        string path = Path.Combine(Path.GetDirectoryName(folder)!, Path.GetFileName(folder) + "-" + name + ".txt");
        File.WriteAllText(path, text);
        return path;
    }

    private static string FolderOf(string root, int id) =>
        id == 1 ? root : Path.Combine(root, "children", id.ToString(CultureInfo.InvariantCulture));

    private static void WriteMarker(string root, int id)
    {
        using var log = new EngineLog();
        using var prefs = new Preferences(Path.Combine(FolderOf(root, id), "preferences.sqlite"), log);
        prefs.SetInt(Marker, id);
    }

    private static int? ReadMarker(string folder)
    {
        string path = Path.Combine(folder, "preferences.sqlite");
        return Preferences.ReadEntries(path, Marker).Entries.TryGetValue(Marker, out var v) ? (int)v : null;
    }

    private static string ListText(string root)
    {
        string path = Path.Combine(root, "children.json");
        return File.Exists(path) ? File.ReadAllText(path) : "";
    }

    /// <summary>The ids the list holds, the first child's always; the list must read whenever it is there.</summary>
    private static List<int> ListedIds(string root)
    {
        string path = Path.Combine(root, "children.json");
        if (!File.Exists(path)) return new List<int> { 1 };
        var ids = ((JsonNode.Parse(File.ReadAllText(path))!["Children"] as JsonArray) ?? new JsonArray())
            .Select(e => (int)e!["Id"]!).ToList();
        if (!ids.Contains(1)) ids.Insert(0, 1);
        return ids;
    }

    private static (int Checked, int Lost) Check(string root, Dictionary<int, int> markers, List<int> listed, int round, List<string> problems)
    {
        int checkedValues = 0, lost = 0;
        void Lose(string what) { lost++; problems.Add($"round {round}: {what}"); }
        if (Directory.GetFiles(root, "children.json.unreadable-*").Length > 0) Lose("the children list was damaged");
        if (Directory.EnumerateFiles(root, "*.part", SearchOption.AllDirectories).Any(f => !f.Contains("/removed/", StringComparison.Ordinal) && File.Exists(f)))
            problems.Add($"round {round}: a .part file is there until the next start (it is removed then)");
        string removed = Path.Combine(root, "children", "removed");
        foreach (var (id, value) in markers)
        {
            checkedValues++;
            int? here = ReadMarker(FolderOf(root, id));
            if (listed.Contains(id))
            {
                // A listed child's folder may not exist yet (the kill came before it was made), never hold another's data.
                if (here is int v && v != value) Lose($"child {id}'s folder holds marker {v}");
                else if (here == null && Directory.Exists(FolderOf(root, id)) && File.Exists(Path.Combine(FolderOf(root, id), "preferences.sqlite"))) Lose($"child {id}'s marker is gone");
                continue;
            }
            // Off the list: set aside, or still in its folder (offered back at the next start).
            bool aside = Directory.Exists(removed) && Directory.GetDirectories(removed, id.ToString(CultureInfo.InvariantCulture) + "-*").Any(d => ReadMarker(d) == value);
            if (!aside && here != value) Lose($"removed child {id}'s data is nowhere");
        }
        var state = DataFolderState.Of(root);
        foreach (string problem in state.Problems) Lose(problem);
        return (checkedValues, lost);
    }
}
