using Numora.Chaos;

namespace Numora.Online.Tests;

/// <summary>A cluster case that also needs a tool beside redis-server; skipped without it, except under CI=true.</summary>
public sealed class ChaosFactAttribute : FactAttribute
{
    public ChaosFactAttribute(string program = "redis-server", string package = "redis-server") =>
        Skip = TestMachine.RedisSkipReason ?? (TestMachine.NothingMaySkip || TestMachine.FindProgram(program) != null
            ? null!
            : $"no {program}: install the package {package} (apt-get install {package}) to run this cluster case");
}

/// <summary>
/// The chaos harness's cases, each with processes of its own (redis-server, redis-sentinel, server nodes), with
/// store outages of 12 s instead of the harness's 30 so that each stays under a minute. One at a time: the
/// cases time a failover, and other tests' load would blur them.
/// </summary>
[Collection(AloneCollection.Name)]
public sealed class ChaosTests
{
    private static async Task Holds(string name)
    {
        var result = await ChaosCases.All[name](ChaosTimes.Short);
        Assert.True(result.Passed, $"{result.Case}: expected {result.Expected}; observed {result.Observed}");
    }

    [ChaosFact]
    public Task A_node_killed_mid_match_gives_its_opponent_the_win_within_five_seconds() => Holds("node-kill");

    [ChaosFact]
    public Task A_node_frozen_past_its_lease_cuts_its_players_when_it_wakes_and_plays_on_nowhere() => Holds("node-stop");

    [ChaosFact]
    public Task A_paused_store_keeps_nodes_up_refuses_rooms_at_once_and_drops_held_moves() => Holds("redis-pause");

    [ChaosFact]
    public Task A_store_restarted_without_data_gets_its_rooms_back_from_the_nodes() => Holds("redis-wipe");

    [ChaosFact]
    public Task A_store_stopped_and_started_on_its_file_gives_no_false_win() => Holds("redis-stop");

    [ChaosFact("redis-sentinel", "redis-sentinel")]
    public Task A_sentinel_failover_of_ten_seconds_gives_no_false_win() => Holds("sentinel-failover");

    [ChaosFact("redis-cli", "redis-tools")]
    public Task Matches_random_joins_and_a_dead_node_work_on_a_redis_cluster() => Holds("redis-cluster");

    [ChaosFact]
    public Task A_draining_node_refuses_new_rooms_and_ends_when_its_match_does() => Holds("drain");
}
