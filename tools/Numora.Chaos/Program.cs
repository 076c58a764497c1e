using Numora.Chaos;

// dotnet run -c Release --project tools/Numora.Chaos [-- CASE...]: runs the named cases (all by default) one
// after another and prints a table of case, expected, observed and verdict. Exit code 1 when any case fails.
var names = args.Length > 0 ? args : ChaosCases.All.Keys.ToArray();
var unknown = names.Where(n => !ChaosCases.All.ContainsKey(n)).ToList();
if (unknown.Count > 0)
{
    Console.Error.WriteLine($"unknown case {string.Join(", ", unknown)}; cases: {string.Join(" ", ChaosCases.All.Keys)}");
    return 2;
}
if (Signals.Find("redis-server") is null)
{
    Console.Error.WriteLine("redis-server was not found on PATH; install the package redis-server (apt-get install redis-server)");
    return 2;
}
var results = new List<CaseResult>();
foreach (var name in names)
{
    Console.Error.WriteLine($"running {name} ...");
    CaseResult result;
    if (ChaosCases.Needs(name) is { } package)
        result = new CaseResult(name, "", $"skipped: install the package {package}", false);
    else
    {
        // Every case is bounded: whatever hangs is cut off after three minutes and counts as failed.
        var run = ChaosCases.All[name](ChaosTimes.Full);
        var finished = await Task.WhenAny(run, Task.Delay(TimeSpan.FromMinutes(3)));
        try
        {
            result = finished == run ? await run : new CaseResult(name, "", "did not finish within 3 minutes", false);
        }
        catch (Exception e)
        {
            result = new CaseResult(name, "", "failed: " + e.Message, false);
        }
    }
    results.Add(result);
    Console.Error.WriteLine($"  {(result.Passed ? "pass" : "FAIL")}: {result.Observed}");
}
Console.WriteLine("| case | expected | observed | verdict |");
Console.WriteLine("|---|---|---|---|");
foreach (var r in results) Console.WriteLine($"| {r.Case} | {r.Expected} | {r.Observed} | {(r.Passed ? "pass" : "FAIL")} |");
return results.All(r => r.Passed) ? 0 : 1;
