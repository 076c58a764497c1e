using Numora.Engine.Storage;

namespace Numora.Engine.Tests;

public sealed class SqliteFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("numora-sqlite-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void A_statement_that_fails_in_a_transaction_undoes_those_before_it_and_names_its_code()
    {
        using var db = SqliteFile.Open(Path.Combine(_dir, "t.db"), readOnly: false, immutable: false, busySeconds: 1);
        db.Execute("CREATE TABLE t (k TEXT PRIMARY KEY NOT NULL, v);");
        db.Execute("INSERT INTO t VALUES ('kept', 1);");

        var e = Assert.Throws<SqliteError>(() => db.InTransaction(() =>
        {
            db.Execute("UPDATE t SET v = 2 WHERE k = 'kept'; INSERT INTO t VALUES ('new', 3);");
            db.Execute("INSERT INTO t VALUES ('kept', 4);");
        }));

        Assert.Equal(19, e.Code & 0xFF); // CONSTRAINT
        Assert.Equal(new object[] { "kept", 1L }, Assert.Single(db.Rows("SELECT k, v FROM t;")));
        db.InTransaction(() => db.Execute("INSERT INTO t VALUES ('after', 5);"));
        Assert.Equal(2L, db.Scalar("SELECT COUNT(*) FROM t;"));
    }

    [Theory]
    [InlineData(7L, "integer")]
    [InlineData(2.5, "real")]
    [InlineData("text ünï", "text")]
    public void A_value_bound_by_name_reads_back_as_it_was_stored(object value, string type)
    {
        using var db = SqliteFile.Open(Path.Combine(_dir, "t.db"), readOnly: false, immutable: false, busySeconds: 1);
        var row = Assert.Single(db.Rows("SELECT $v, typeof($v), $absent IS NULL;", ("$v", value), ("$unused", 1L)));
        Assert.Equal(new object[] { value, type, 1L }, row);
    }
}
