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
