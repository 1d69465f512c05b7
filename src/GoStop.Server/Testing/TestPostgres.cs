using Npgsql;

namespace GoStop.Server.Testing;

/// <summary>
/// The PostgreSQL of the tests: `.ci/run` starts a throwaway cluster (scripts/postgres.sh) and
/// exports its connection string as GOSTOP_TEST_POSTGRES. Without it the PostgreSQL tests skip
/// with <see cref="SkipReason"/>.
/// </summary>
public static class TestPostgres
{
    public const string Setting = "GOSTOP_TEST_POSTGRES";

    public const string SkipReason =
        "PostgreSQL tests skipped: no PostgreSQL (set GOSTOP_TEST_POSTGRES, e.g. eval \"$(scripts/postgres.sh start)\")";

    public static string? ConnectionString => Environment.GetEnvironmentVariable(Setting) is { Length: > 0 } s ? s : null;

    public static bool Available => ConnectionString != null;

    /// <summary>A fresh, empty database for one test; its connection string.</summary>
    public static string NewDatabase()
    {
        var admin = ConnectionString ?? throw new InvalidOperationException(SkipReason);
        string name = "gostop_" + Guid.NewGuid().ToString("N");
        using (var c = new NpgsqlConnection(admin))
        {
            c.Open();
            using var cmd = new NpgsqlCommand($"CREATE DATABASE {name};", c);
            cmd.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(admin) { Database = name }.ConnectionString;
    }

    /// <summary>Drops a database <see cref="NewDatabase"/> made (its connections are closed first).</summary>
    public static void Drop(string connectionString)
    {
        var admin = ConnectionString;
        if (admin == null) return;
        string name = new NpgsqlConnectionStringBuilder(connectionString).Database!;
        if (!name.StartsWith("gostop_", StringComparison.Ordinal) || !name.All(ch => char.IsAsciiLetterOrDigit(ch) || ch == '_')) return;
        NpgsqlConnection.ClearAllPools();
        using var c = new NpgsqlConnection(admin);
        c.Open();
        using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name};", c);
        // A database still in use stays behind in the throwaway cluster; that is harmless.
        try { cmd.ExecuteNonQuery(); } catch (PostgresException) { }
    }
}
