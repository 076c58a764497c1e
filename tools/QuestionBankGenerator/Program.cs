using Numora.Tools;

// Writes the question bank: dotnet run --project tools/QuestionBankGenerator [-- OUTPUT]
string output = args.Length > 0 ? args[0] : DefaultOutput();
var rows = QuestionBank.Build();
Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
File.WriteAllText(output, QuestionBank.ToJson(rows));
Console.WriteLine($"{rows.Count} questions written to {output}");
return 0;

static string DefaultOutput()
{
    var dir = new DirectoryInfo(Directory.GetCurrentDirectory());
    while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Numora.sln"))) dir = dir.Parent;
    return Path.Combine(dir?.FullName ?? ".", "src", "Numora", "resources", "Questions.json");
}
