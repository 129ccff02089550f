using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Tarn.GameServer.Storage;

/// <summary>
/// A statement the writer prepares once and runs again and again, its values bound by position straight into SQLite:
/// no command, reader or parameter objects per run, and text may be bound as the UTF-8 bytes it was written in.
/// Parameters are named $1, $2 …, and a value is bound by that number: SQLite numbers the parameters in the order
/// they first appear, which need not be the order of their names. Used on the writer thread only.
/// </summary>
internal sealed class SqliteStatement : IDisposable
{
    private readonly sqlite3 _database;
    private readonly sqlite3_stmt _statement;

    // SQLite's index of the parameter named $n, at n.
    private readonly int[] _slots;

    public SqliteStatement(SqliteConnection connection, string sql)
    {
        _database = connection.Handle ?? throw new InvalidOperationException("the connection is not open");
        Check(raw.sqlite3_prepare_v2(_database, sql, out _statement));
        int count = raw.sqlite3_bind_parameter_count(_statement);
        _slots = new int[count + 1];
        for (int index = 1; index <= count; index++)
        {
            var name = raw.sqlite3_bind_parameter_name(_statement, index).utf8_to_string();
            if (name is not ['$', .. var digits] || !int.TryParse(digits, out int n) || n < 1 || n > count)
            {
                _statement.Dispose();
                throw new ArgumentException($"parameters must be named $1 to ${count}, not {name}", nameof(sql));
            }
            _slots[n] = index;
        }
    }

    public SqliteStatement Bind(int index, long value)
    {
        Check(raw.sqlite3_bind_int64(_statement, _slots[index], value));
        return this;
    }

    public SqliteStatement Bind(int index, double value)
    {
        Check(raw.sqlite3_bind_double(_statement, _slots[index], value));
        return this;
    }

    public SqliteStatement Bind(int index, string? value)
    {
        Check(value is null ? raw.sqlite3_bind_null(_statement, _slots[index]) : raw.sqlite3_bind_text(_statement, _slots[index], value));
        return this;
    }

    public SqliteStatement BindText(int index, ReadOnlySpan<byte> utf8)
    {
        Check(raw.sqlite3_bind_text(_statement, _slots[index], utf8));
        return this;
    }

    public SqliteStatement BindBlob(int index, ReadOnlySpan<byte> bytes)
    {
        Check(raw.sqlite3_bind_blob(_statement, _slots[index], bytes));
        return this;
    }

    /// <summary>Binds a value of any of the types the store writes (null, integers, reals, text, bytes).</summary>
    public SqliteStatement Bind(int index, object? value) => value switch
    {
        null or DBNull => Checked(raw.sqlite3_bind_null(_statement, _slots[index])),
        long l => Bind(index, l),
        int i => Bind(index, i),
        bool b => Bind(index, b ? 1 : 0),
        double d => Bind(index, d),
        float f => Bind(index, f),
        string s => Bind(index, s),
        byte[] bytes => BindBlob(index, bytes),
        _ => throw new ArgumentException($"cannot bind a {value.GetType().Name}", nameof(value)),
    };

    /// <summary>Runs the statement to its end and gives the rows it changed; the bindings stay until replaced.</summary>
    public int Run()
    {
        try
        {
            int result;
            while ((result = raw.sqlite3_step(_statement)) == raw.SQLITE_ROW)
            {
            }
            Check(result);
            return raw.sqlite3_changes(_database);
        }
        finally
        {
            raw.sqlite3_reset(_statement);
        }
    }

    public void Dispose() => _statement.Dispose();

    private SqliteStatement Checked(int result)
    {
        Check(result);
        return this;
    }

    private void Check(int result)
    {
        if (result is not (raw.SQLITE_OK or raw.SQLITE_DONE))
        {
            throw new SqliteException(raw.sqlite3_errmsg(_database).utf8_to_string(), result, raw.sqlite3_extended_errcode(_database));
        }
    }
}
