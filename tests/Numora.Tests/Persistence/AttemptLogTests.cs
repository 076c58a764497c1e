using Microsoft.Data.Sqlite;
using Numora.Engine.Input;
using Numora.Learning;
using Numora.Persistence;
using Numora.Tests.Support;

namespace Numora.Tests.Persistence;

public sealed class AttemptLogTests : IDisposable
{
    private readonly GameTestApp _game = new();
    private string PrefsPath => _game.DataFile("preferences.sqlite");

    private static Attempt Answer(int fact, bool right, double seconds, DateTime time, string game = GameNames.Practice) =>
        new(fact, 1, 1, right ? 1 : 0, right, seconds, InputKind.Pointer, game, time);

    private long Scalar(string sql)
    {
        using var db = new SqliteConnection($"Data Source={PrefsPath};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        long value = Convert.ToInt64(cmd.ExecuteScalar() ?? 0L, System.Globalization.CultureInfo.InvariantCulture);
        SqliteConnection.ClearAllPools();
        return value;
    }

    private void Execute(string sql)
    {
        using (var db = new SqliteConnection($"Data Source={PrefsPath};Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
        SqliteConnection.ClearAllPools();
    }

    [Fact]
    public void Answers_are_counted_and_logged_together_and_the_model_reads_back_the_same_after_a_restart()
    {
        var day = new DateTime(2027, 3, 1, 17, 0, 0);
        var log = AttemptLog.Current;
        log.Record(Answer(2, true, 1.5, day));
        log.Record(Answer(2, true, 1.8, day.AddMinutes(2)));
        log.Record(Answer(2, false, 4.0, day.AddMinutes(3)));
        log.Record(Answer(2, true, 1.2, day.AddDays(1)));
        log.Record(Answer(2, true, 1.1, day.AddDays(1).AddMinutes(1)));
        Assert.Equal(FactStatus.Fluent, log.Model.StatusOf(2));
        var before = log.Model.StateOf(2);

        _game.Restart();
        var again = AttemptLog.Current;
        Assert.NotSame(log, again);
        Assert.Equal((4, 1), (PlayerProfile.GetQuestionStatCorrect("2"), PlayerProfile.GetQuestionStatWrong("2")));
        Assert.Equal(5, again.Attempts.Count);
        Assert.Equal(Answer(2, false, 4.0, day.AddMinutes(3)), again.Attempts[2]);
        var after = again.Model.StateOf(2);
        Assert.Equal((before.Step, before.DueOn, before.Right, before.Wrong, before.FirstSeenOn), (after.Step, after.DueOn, after.Right, after.Wrong, after.FirstSeenOn));
        Assert.Equal(DateOnly.FromDateTime(day), after.FirstSeenOn);
        Assert.Equal(before.Recent.ToArray(), after.Recent.ToArray());
        Assert.Equal(5, Scalar("SELECT COUNT(*) FROM attempts;"));
        Assert.Equal(1, Scalar("SELECT version FROM attempt_log_schema;"));
    }

    [Fact]
    public void Each_fact_keeps_its_last_fifty_whole_and_the_older_ones_fold_into_its_summary()
    {
        var start = new DateTime(2027, 3, 1, 17, 0, 0);
        var log = AttemptLog.Current;
        // 60 answers of fact 3 over 30 days (every fifth wrong), 2 of fact 4.
        for (int i = 0; i < 60; i++) log.Record(Answer(3, i % 5 != 4, 1.5, start.AddDays(i / 2).AddMinutes(i % 2)));
        log.Record(Answer(4, true, 2, start));
        log.Record(Answer(4, false, 2, start.AddMinutes(1)));
        var inMemory = log.Model.StateOf(3);

        Assert.Equal(52, Scalar("SELECT COUNT(*) FROM attempts;"));
        Assert.Equal(50, Scalar("SELECT COUNT(*) FROM attempts WHERE fact_id = 3;"));
        Assert.Equal(10, Scalar("SELECT folded FROM attempt_summary WHERE fact_id = 3;"));
        Assert.Equal(8, Scalar("SELECT correct FROM attempt_summary WHERE fact_id = 3;"));
        // The oldest ten are the ones folded.
        Assert.Equal(start.AddDays(5), log.Attempts.Where(a => a.FactId == 3).Min(a => a.Time));

        _game.Restart();
        var state = AttemptLog.Current.Model.StateOf(3);
        Assert.Equal((inMemory.Step, inMemory.DueOn, inMemory.Right, inMemory.Wrong, inMemory.Recent.Length), (state.Step, state.DueOn, state.Right, state.Wrong, state.Recent.Length));
        Assert.Equal((48, 12), (state.Right, state.Wrong));
        Assert.Equal(DateOnly.FromDateTime(start), state.FirstSeenOn); // from the summary: its first try was folded
        Assert.Equal((1, 1), (AttemptLog.Current.Model.StateOf(4).Right, AttemptLog.Current.Model.StateOf(4).Wrong));
    }

    [Fact]
    public void Counts_from_before_the_log_seed_the_model()
    {
        PlayerProfile.SetQuestionStatCorrect(5, 4);
        PlayerProfile.SetQuestionStatWrong("5", 2);
        _game.Restart();
        var model = AttemptLog.Current.Model;
        Assert.Equal((FactStatus.Learning, 4, 2), (model.StatusOf(5), model.StateOf(5).Right, model.StateOf(5).Wrong));
        // Met before the log: not a fact brought today when it is next answered.
        AttemptLog.Current.Record(Answer(5, true, 1.5, new DateTime(2027, 3, 1, 17, 0, 0)));
        _game.Restart();
        Assert.Null(AttemptLog.Current.Model.StateOf(5).FirstSeenOn);
        Assert.Equal(FactStatus.NotYetSeen, model.StatusOf(6));
    }

    [Fact]
    public void Impossible_rows_are_left_out_with_a_warning_and_the_rest_is_kept()
    {
        var day = new DateTime(2027, 3, 1, 17, 0, 0);
        AttemptLog.Current.Record(Answer(2, true, 1.5, day));
        AttemptLog.Current.Record(Answer(2, true, 1.5, day.AddMinutes(1)));
        _game.Restart();
        Execute("INSERT INTO attempts VALUES (90, 2, 1, 1, 1, 7, 1.0, 0, 'normal', '2027-03-01T17:05:00.000');" + // right is 7
                "INSERT INTO attempts VALUES (91, 2, 1, 1, 1, 1, -3.0, 0, 'normal', '2027-03-01T17:06:00.000');" + // negative time
                "INSERT INTO attempts VALUES (92, 2, 1, 1, 1, 1, 1.0, 9, 'normal', '2027-03-01T17:07:00.000');" + // no such input
                "INSERT INTO attempts VALUES (93, 2, 1, 1, 1, 1, 1.0, 0, 'normal', 'yesterday');" +
                "INSERT INTO attempt_summary VALUES (7, 3, 9, 0, 1.0, NULL, NULL, 0, NULL, '');"); // 9 right of 3 folded
        _game.Restart();
        var log = AttemptLog.Current;
        Assert.Equal(2, log.Attempts.Count);
        Assert.Empty(log.Summaries);
        Assert.True(_game.Logged("4 logged answers hold impossible values"));
        Assert.True(_game.Logged("1 summaries hold impossible values"));
        // A new answer takes a fresh place after the bad rows and is kept.
        log.Record(Answer(2, false, 2, day.AddDays(1)));
        Assert.Equal(94, Scalar("SELECT MAX(seq) FROM attempts;"));
    }

    [Fact]
    public void A_log_of_a_newer_version_is_left_as_it_is_and_answers_are_still_counted()
    {
        AttemptLog.Current.Record(Answer(2, true, 1.5, new DateTime(2027, 3, 1, 17, 0, 0)));
        Execute("UPDATE attempt_log_schema SET version = 2;");
        _game.Restart();
        var log = AttemptLog.Current;
        Assert.NotNull(log.Unusable);
        log.Record(Answer(2, true, 1.5, new DateTime(2027, 3, 2, 17, 0, 0)));
        Assert.Equal(2, PlayerProfile.GetQuestionStatCorrect("2"));
        Assert.Equal(1, Scalar("SELECT COUNT(*) FROM attempts;"));
        Assert.True(_game.Logged("newer version (2)"));
    }

    [Fact]
    public void A_table_of_another_shape_keeps_counts_saved_and_logs_nothing()
    {
        _ = AttemptLog.Current;
        Execute("DROP TABLE attempts; CREATE TABLE attempts (seq INTEGER PRIMARY KEY, note TEXT);");
        _game.Restart();
        var log = AttemptLog.Current;
        Assert.NotNull(log.Unusable);
        log.Record(Answer(2, true, 1.5, new DateTime(2027, 3, 1, 17, 0, 0)));
        _game.Restart();
        Assert.Equal(1, PlayerProfile.GetQuestionStatCorrect("2"));
    }

    [Theory]
    [InlineData(InputDevice.Pointer, InputKind.Pointer)]
    [InlineData(InputDevice.Keyboard, InputKind.Keyboard)]
    [InlineData(InputDevice.Gamepad, InputKind.Gamepad)]
    public void The_device_becomes_the_input_kind(InputDevice device, InputKind kind) =>
        Assert.Equal(kind, AttemptLog.AnswerNow(1, 1, 1, 2, true, 1.5, device, GameNames.Normal).Input);

    public void Dispose() => _game.Dispose();
}
