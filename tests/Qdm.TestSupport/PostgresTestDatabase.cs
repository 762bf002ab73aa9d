using Npgsql;

namespace Qdm.TestSupport;

/// <summary>
/// A schema of its own on the PostgreSQL server named by QDM_TEST_POSTGRES (an Npgsql connection string; CI
/// starts a throwaway cluster and sets it), dropped at the end. Without the variable the tests skip.
/// </summary>
public sealed class PostgresTestDatabase : IDisposable
{
    public const string Variable = "QDM_TEST_POSTGRES";

    private readonly string? server = Environment.GetEnvironmentVariable(Variable);
    private readonly string schema = "t_" + Guid.NewGuid().ToString("N");

    public PostgresTestDatabase()
    {
        if (server == null) return;
        Execute($"CREATE SCHEMA {schema}");
        ConnectionString = new NpgsqlConnectionStringBuilder(server) { SearchPath = schema }.ConnectionString;
    }

    public static string? Missing => Environment.GetEnvironmentVariable(Variable) == null
        ? $"PostgreSQL tests need {Variable} (an Npgsql connection string); .ci/run starts a server and sets it."
        : null;

    /// <summary>The connection string of the test's own schema.</summary>
    public string ConnectionString { get; } = "";

    public void Execute(string sql)
    {
        using var connection = new NpgsqlConnection(ConnectionString.Length > 0 ? ConnectionString : server);
        connection.Open();
        using var command = new NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }

    public object? Scalar(string sql)
    {
        using var connection = new NpgsqlConnection(ConnectionString);
        connection.Open();
        using var command = new NpgsqlCommand(sql, connection);
        return command.ExecuteScalar();
    }

    public void Dispose()
    {
        if (server == null) return;
        NpgsqlConnection.ClearAllPools();
        using var connection = new NpgsqlConnection(server);
        connection.Open();
        using var command = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", connection);
        command.ExecuteNonQuery();
    }
}
