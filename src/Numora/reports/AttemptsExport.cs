using System.Globalization;
using System.Text;
using Numora.Learning;
using Numora.Persistence;

namespace Numora.Reports;

/// <summary>
/// Every kept answer as a CSV file a spreadsheet opens, one row per answer: numbers as numbers (right is 1
/// or 0, seconds with a decimal point), times as ISO 8601 local times with their offset from UTC.
/// </summary>
public static class AttemptsExport
{
    public const string Header = "child,time,operation,level,question,answer,right,seconds,input,game";

    /// <summary>The rows of one child's answers, oldest first.</summary>
    public static IEnumerable<string> Lines(string child, IEnumerable<Attempt> attempts)
    {
        foreach (var a in attempts)
        {
            var fact = FactBank.ById(a.FactId);
            string question = fact?.Text ?? "";
            yield return string.Join(",", StatsExport.Field(child), Time(a.Time), StatsExport.OperationName(a.Operation),
                Number(a.Level), StatsExport.Field(question), a.Given is int given ? Number(given) : "", a.Right ? "1" : "0",
                a.Seconds.ToString("0.00", CultureInfo.InvariantCulture), InputName(a.Input), StatsExport.Field(a.Game));
        }
    }

    /// <summary>A local time with its offset, e.g. 2027-01-03T18:09:35+01:00.</summary>
    public static string Time(DateTime local)
    {
        var offset = TimeZoneInfo.Local.GetUtcOffset(local);
        return new DateTimeOffset(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), offset)
            .ToString("yyyy-MM-dd'T'HH:mm:sszzz", CultureInfo.InvariantCulture);
    }

    public static string InputName(InputKind input) => input switch
    {
        InputKind.Keyboard => "keyboard",
        InputKind.Gamepad => "gamepad",
        _ => "pointer",
    };

    /// <summary>Writes the file (header, then every child's rows), replacing one of the same name.</summary>
    public static void Write(string path, IEnumerable<(string Child, IEnumerable<Attempt> Attempts)> children) =>
        Engine.Storage.SafeFile.Write(path, stream =>
        {
            using var writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true), leaveOpen: true);
            writer.NewLine = "\r\n";
            writer.WriteLine(Header);
            foreach (var (child, attempts) in children)
                foreach (string line in Lines(child, attempts)) writer.WriteLine(line);
        });

    /// <summary>Writes the answers of every child of this data folder, each from the log in their own store.</summary>
    public static void WriteEveryChild(string path) =>
        StatsExport.WithChildren(Children.All(), children => Write(path, children.Select(c => (c.Child, (IEnumerable<Attempt>)AttemptLog.For(c.Store).Attempts)).ToList()));

    /// <summary>The file a button press writes: the exports folder, named with the date and time.</summary>
    public static string DefaultPath(string dataDirectory, DateTime utc) =>
        Path.Combine(dataDirectory, StatsExport.Folder, "numora-attempts-" + utc.ToLocalTime().ToString("yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture) + ".csv");

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
