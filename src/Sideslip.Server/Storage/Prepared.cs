using System.Data.Common;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;

namespace Sideslip.Server.Storage;

/// <summary>
/// Commands of the request path kept prepared on the long-lived SQLite connections (the writer's and each
/// reading thread's), so a request does not parse its statement again. Other connections get a new command
/// each time, given back with <see cref="Done"/>.
/// </summary>
internal static class Prepared
{
    static readonly ConditionalWeakTable<DbConnection, Dictionary<string, DbCommand>> Kept = new();

    /// <summary>A command for <paramref name="sql"/> with parameters of the given names, in that order, values unset.</summary>
    public static DbCommand Command(DbConnection c, DbTransaction? t, string sql, params string[] names)
    {
        if (c is SqliteConnection)
        {
            var kept = Kept.GetOrCreateValue(c);
            if (!kept.TryGetValue(sql, out var cmd))
            {
                cmd = Make(c, sql, names);
                kept[sql] = cmd;
            }
            cmd.Transaction = t;
            return cmd;
        }
        var made = Make(c, sql, names);
        made.Transaction = t;
        return made;
    }

    /// <summary>Gives back a command from <see cref="Command"/>: a kept one stays, another is disposed.</summary>
    public static void Done(DbConnection c, DbCommand cmd)
    {
        if (c is SqliteConnection) cmd.Transaction = null;
        else cmd.Dispose();
    }

    /// <summary>Runs a statement with its values, given in the order of <paramref name="names"/>; the rows it changed.</summary>
    public static int Execute(DbConnection c, DbTransaction? t, string sql, string[] names, params object?[] values)
    {
        var cmd = With(c, t, sql, names, values);
        try { return cmd.ExecuteNonQuery(); }
        finally { Done(c, cmd); }
    }

    /// <summary>Reads the first row of a query with its values (see <see cref="Execute"/>) through <paramref name="read"/>;
    /// default when there is none.</summary>
    public static T? First<T>(DbConnection c, DbTransaction? t, string sql, string[] names, Func<DbDataReader, T> read, params object?[] values)
    {
        var cmd = With(c, t, sql, names, values);
        try
        {
            using var r = cmd.ExecuteReader();
            return r.Read() ? read(r) : default;
        }
        finally { Done(c, cmd); }
    }

    static DbCommand With(DbConnection c, DbTransaction? t, string sql, string[] names, object?[] values)
    {
        if (values.Length != names.Length) throw new ArgumentException("one value for each parameter", nameof(values));
        var cmd = Command(c, t, sql, names);
        for (int i = 0; i < values.Length; i++) cmd.Parameters[i].Value = values[i] ?? DBNull.Value;
        return cmd;
    }

    static DbCommand Make(DbConnection c, string sql, string[] names)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var n in names)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = n;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }
}
