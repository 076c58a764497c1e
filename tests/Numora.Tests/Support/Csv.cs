using System.Text;

namespace Numora.Tests.Support;

/// <summary>An exported CSV file read back as a spreadsheet would: byte-order mark, header, quoted fields.</summary>
public sealed class Csv
{
    public bool HasByteOrderMark { get; private init; }
    public string[] Header { get; private init; } = Array.Empty<string>();
    public List<Dictionary<string, string>> Rows { get; } = new();

    public static Csv Read(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        bool bom = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF;
        string text = new UTF8Encoding(false).GetString(bytes, bom ? 3 : 0, bytes.Length - (bom ? 3 : 0));
        var lines = text.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var csv = new Csv { HasByteOrderMark = bom, Header = Fields(lines[0]) };
        foreach (string line in lines.Skip(1))
        {
            var fields = Fields(line);
            Assert.Equal(csv.Header.Length, fields.Length);
            csv.Rows.Add(csv.Header.Zip(fields).ToDictionary(p => p.First, p => p.Second));
        }
        return csv;
    }

    private static string[] Fields(string line)
    {
        var fields = new List<string>();
        var field = new StringBuilder();
        bool quoted = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (quoted && c == '"' && i + 1 < line.Length && line[i + 1] == '"') { field.Append('"'); i++; }
            else if (c == '"') quoted = !quoted;
            else if (c == ',' && !quoted) { fields.Add(field.ToString()); field.Clear(); }
            else field.Append(c);
        }
        fields.Add(field.ToString());
        return fields.ToArray();
    }
}
