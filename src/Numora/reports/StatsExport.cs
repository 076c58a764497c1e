using System.Globalization;
using System.Text;
using Numora.Foundation;
using Numora.Persistence;
using Numora.Questions;

namespace Numora.Reports;

/// <summary>
/// The question statistics as a CSV file a spreadsheet opens: child, operation, level, question (with the board's
/// signs), asked, right, wrong, share right, last answered (local time with its offset from UTC, ISO 8601; empty
/// when never answered or answered before it was kept). Only the facts a child was asked, unless every fact is
/// wanted. UTF-8 with a byte-order mark, so common spreadsheets read "÷" and "×" as they are.
/// </summary>
public static class StatsExport
{
    public const string Header = "child,operation,level,question,asked,right,wrong,share right,last answered";
    public const string Folder = "exports";

    /// <summary>What goes in: every fact or only those asked, and the time zone the times are written in.</summary>
    public sealed record Choice(bool EveryFact = false, TimeZoneInfo? Zone = null)
    {
        public static readonly Choice AskedOnly = new();
        public TimeZoneInfo TimeZone => Zone ?? TimeZoneInfo.Local;
    }

    public static string OperationName(int op) => op switch
    {
        1 => "addition",
        2 => "subtraction",
        3 => "multiplication",
        4 => "division",
        _ => "unknown",
    };

    /// <summary>One line per bank row, in bank order, for the child whose counts <paramref name="store"/> holds.</summary>
    public static IEnumerable<string> Lines(string child, LocalStorage store, Choice? choice = null)
    {
        choice ??= Choice.AskedOnly;
        foreach (var item in QuestionsManager.AllQuestions ?? new List<QuestionItem>())
        {
            string id = Util.Invariant(item.qId);
            int right = store.GetIntOrDefault(PlayerProfile.QuestionStatCorrectKey(id));
            int wrong = store.GetIntOrDefault(PlayerProfile.QuestionStatWrongKey(id));
            int asked = right + wrong;
            if (asked == 0 && !choice.EveryFact) continue;
            string last = DailyHistory.LastAnswered(item.qId, store) is DateTime utc ? LocalTime(utc, choice.TimeZone) : "";
            string question = Util.Invariant(item.qOperand1) + (Question.SymbolOf(item.qType) ?? " ? ") + Util.Invariant(item.qOperand2);
            yield return string.Join(",", Field(child), OperationName(item.qType), Util.Invariant(item.qDiff), Field(question),
                Util.Invariant(asked), Util.Invariant(right), Util.Invariant(wrong), ShareRight(right, asked), last);
        }
    }

    /// <summary>"75%", rounded to the whole percent; empty for a fact never asked.</summary>
    public static string ShareRight(int right, int asked) =>
        asked == 0 ? "" : Util.Invariant((int)Math.Round(100.0 * right / asked, MidpointRounding.AwayFromZero)) + "%";

    /// <summary>A moment in the zone's time, with the zone's offset: 2027-01-03T19:05:00+01:00.</summary>
    public static string LocalTime(DateTime utc, TimeZoneInfo zone) =>
        TimeZoneInfo.ConvertTime(new DateTimeOffset(DateTime.SpecifyKind(utc, DateTimeKind.Utc)), zone)
            .ToString("yyyy-MM-dd'T'HH:mm:sszzz", CultureInfo.InvariantCulture);

    /// <summary>
    /// A CSV field: quoted when it holds a comma, quote or line break; a leading = + - @ is neutralised with
    /// an apostrophe, so a typed name never runs as a spreadsheet formula.
    /// </summary>
    public static string Field(string value)
    {
        if (value.Length > 0 && "=+-@\t\r".Contains(value[0])) value = "'" + value;
        return value.IndexOfAny(new[] { ',', '"', '\n', '\r' }) >= 0 ? "\"" + value.Replace("\"", "\"\"") + "\"" : value;
    }

    /// <summary>Writes the file (header, then every child's lines), replacing one of the same name.</summary>
    public static void Write(string path, IEnumerable<(string Child, LocalStorage Store)> children, Choice? choice = null) =>
        // Whole or not at all, and only over a regular file: never through a link or into a device.
        Engine.Storage.SafeFile.Write(path, stream =>
        {
            using var writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true), leaveOpen: true);
            writer.NewLine = "\r\n";
            writer.WriteLine(Header);
            foreach (var (child, store) in children)
                foreach (string line in Lines(child, store, choice)) writer.WriteLine(line);
        });

    /// <summary>Writes every child of this data folder, each from the store in their own folder.</summary>
    public static void WriteEveryChild(string path, Choice? choice = null) => WriteChildren(path, Children.All(), choice);

    /// <summary>Writes the children given (one, or the whole family), each from the store in their own folder.</summary>
    public static void WriteChildren(string path, IEnumerable<Child> which, Choice? choice = null) =>
        WithChildren(which, children => Write(path, children, choice));

    /// <summary>Hands the children given, each with the store in their own folder, to one use; then closes what it opened.</summary>
    public static void WithChildren(IEnumerable<Child> which, Action<IReadOnlyList<(string Child, LocalStorage Store)>> use)
    {
        var opened = new List<Engine.Storage.Preferences>();
        try
        {
            var children = new List<(string, LocalStorage)>();
            foreach (var child in which)
            {
                if (child.Id == Children.CurrentChild.Id) { children.Add((child.Name, LocalStorage.Instance)); continue; }
                if (child.IsFirst) { children.Add((child.Name, new DefaultLocalStorage(AppBound<object>.CurrentApp!.Preferences))); continue; }
                Engine.Platform.OwnerOnly.CreateFolder(Children.FolderOf(child));
                var prefs = Children.OpenPreferencesOf(child)!;
                opened.Add(prefs);
                children.Add((child.Name, new DefaultLocalStorage(prefs)));
            }
            use(children);
        }
        finally
        {
            foreach (var prefs in opened) prefs.Dispose();
        }
    }

    /// <summary>The file a button press writes: the data folder's exports folder, named with the date and time.</summary>
    public static string DefaultPath(string dataDirectory, DateTime utc) =>
        Path.Combine(dataDirectory, Folder, "numora-stats-" + utc.ToLocalTime().ToString("yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture) + ".csv");
}
