using Numora.Tools;

// Writes the question bank: dotnet run --project tools/QuestionBankGenerator [-- OUTPUT]
// The bank already at OUTPUT lends its ids to the facts that stay.
string output = args.Length > 0 ? args[0] : DefaultOutput();
string earlierText = File.Exists(output) ? File.ReadAllText(output) : "{}";
var earlier = QuestionBank.FromJson(earlierText);
var rows = QuestionBank.Build(earlier);
var retired = QuestionBank.Retired(earlier, QuestionBank.RetiredFromJson(earlierText), rows);
Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
File.WriteAllText(output, QuestionBank.ToJson(rows, retired));
Console.WriteLine($"{rows.Count} questions written to {output} ({rows.Count(r => !earlier.Any(e => e.Id == r.Id))} new ids)");
return 0;

static string DefaultOutput()
{
    var dir = new DirectoryInfo(Directory.GetCurrentDirectory());
    while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Numora.sln"))) dir = dir.Parent;
    return Path.Combine(dir?.FullName ?? ".", "src", "Numora", "resources", "Questions.json");
}
