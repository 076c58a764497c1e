using System.Diagnostics;
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using Numora.Server.Cluster;
using Numora.Server.Hosting;

namespace Numora.Online.Tests;

/// <summary>What a Prometheus server is handed: a clustered node's whole scrape, checked as Prometheus's own linter checks it.</summary>
[Collection(AloneCollection.Name)]
public sealed partial class MetricsExpositionTests
{
    [GeneratedRegex(@"^# TYPE (?<name>\S+) (?<type>\S+)$", RegexOptions.Multiline)]
    private static partial Regex TypeLine();

    [GeneratedRegex(@"^# HELP (?<name>\S+) \S", RegexOptions.Multiline)]
    private static partial Regex HelpLine();

    [RedisFact]
    public async Task A_clustered_node_s_scrape_passes_promtool_with_help_on_every_family_and_store_latency_in_seconds()
    {
        await using var redis = await RedisProcess.StartAsync();
        var management = $"http://127.0.0.1:{RedisProcess.FreePort()}";
        await using var node = await NumoraServerHost.StartAsync("http://127.0.0.1:0",
            new NumoraServerOptions { Redis = redis.Endpoint, RedisKeyPrefix = "expo:" }, managementUrl: management);
        using var http = new HttpClient();
        await using var ann = new Player("ann");
        await ann.ConnectToLobby(node.Url);
        // Each readiness probe times a round trip to the store.
        await Frames.Until(() => node.Services.GetRequiredService<INodeLeaseState>().Held, "the node takes its lease");
        Assert.True((await http.GetAsync(node.Url + "/readyz")).IsSuccessStatusCode);
        var text = await http.GetStringAsync(management + "/metrics");

        var families = TypeLine().Matches(text).Select(m => m.Groups["name"].Value).ToList();
        var helped = HelpLine().Matches(text).Select(m => m.Groups["name"].Value).ToHashSet();
        Assert.DoesNotContain(families, f => !helped.Contains(f));
        Assert.Contains("numora_store_latency_seconds", families);
        Assert.Contains("numora_store_latency_seconds_bucket{", text);
        Assert.Matches(@"numora_store_latency_seconds_bucket\{[^}]*le=""0.0005""", text);
        Assert.Matches(@"numora_store_latency_seconds_count\{[^}]*outcome=""ok""[^}]*\} [1-9]", text);
        Assert.Matches(@"target_info\{[^}]*service_name=""numora-server""", text);
        // The runtime, process and ASP.NET Core instrumentation are there beside the game's own.
        foreach (var family in new[] { "dotnet_gc_collections_total", "process_cpu_time_seconds_total", "http_server_request_duration_seconds", "kestrel_active_connections" })
            Assert.Contains(family, families);
        var nodeId = node.Services.GetRequiredService<NodeIdentity>().BaseId;
        // Other servers of this test run show in the scrape too (the exporter hears every meter of the name in the process), each under its own node.
        Assert.All(Regex.Matches(text, @"^numora_\S+", RegexOptions.Multiline), m => Assert.Contains("node=\"", m.Value));
        Assert.Contains($"numora_cluster_lease_held{{otel_scope_name=\"Numora.Server\",node=\"{nodeId}\"}} 1", text);

        var promtool = TestMachine.NothingMaySkip ? TestMachine.RequireProgram("promtool", "prometheus") : TestMachine.FindProgram("promtool");
        if (promtool is null) return;
        var check = new ProcessStartInfo(promtool, ["check", "metrics"]) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        using var process = Process.Start(check)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.StandardInput.WriteAsync(text);
        process.StandardInput.Close();
        await process.WaitForExitAsync();
        Assert.True(process.ExitCode == 0, $"promtool check metrics: {await output}{await errors}");
    }
}
