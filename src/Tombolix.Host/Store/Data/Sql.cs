using System.Data.Common;
using System.Globalization;

namespace Tombolix.Host.Store.Data;

/// <summary>
/// The store's statements, whatever the engine: commands with named parameters (written <c>@name</c>, which both
/// engines read), and the reading of values whose type the engines give differently (an SQLite integer is always
/// 64 bits and a truth value is an integer; the server has 32- and 64-bit integers and a boolean type).
/// </summary>
internal static class Sql
{
    /// <summary>Told every statement the store prepares, with its parameters, in this flow of execution (a test
    /// that checks each statement's query plan).</summary>
    private static readonly AsyncLocal<Action<string, IReadOnlyList<(string Name, object? Value)>>?> Watch = new();

    /// <summary>Hands every statement the store prepares from now on in this flow of execution (and the tasks and
    /// threads it starts) to <paramref name="seen"/>, until the result is disposed.</summary>
    public static IDisposable WatchStatements(Action<string, IReadOnlyList<(string Name, object? Value)>> seen)
    {
        var previous = Watch.Value;
        Watch.Value = seen;
        return new Unwatch(previous);
    }

    private sealed class Unwatch(Action<string, IReadOnlyList<(string Name, object? Value)>>? previous) : IDisposable
    {
        public void Dispose() => Watch.Value = previous;
    }

    public static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        Watch.Value?.Invoke(sql, parameters);
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public static void Exec(DbConnection c, string sql, DbTransaction? tx = null, params (string, object?)[] parameters)
    {
        using var cmd = Command(c, tx, sql, parameters);
        cmd.ExecuteNonQuery();
    }

    public static object? Scalar(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] parameters)
    {
        using var cmd = Command(c, tx, sql, parameters);
        var value = cmd.ExecuteScalar();
        return value is DBNull ? null : value;
    }

    public static long ScalarLong(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] parameters) =>
        Convert.ToInt64(Scalar(c, tx, sql, parameters) ?? 0L, CultureInfo.InvariantCulture);

    public static long Long(DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i), CultureInfo.InvariantCulture);

    public static int Int(DbDataReader r, int i) => Convert.ToInt32(r.GetValue(i), CultureInfo.InvariantCulture);

    public static bool Truth(DbDataReader r, int i) => Long(r, i) != 0;

    public static long? LongOrNull(DbDataReader r, int i) => r.IsDBNull(i) ? null : Long(r, i);

    public static string? TextOrNull(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);
}
