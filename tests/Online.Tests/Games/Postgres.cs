using Npgsql;

namespace Duskvane.Online.Tests.Games;

/// <summary>
/// The throwaway PostgreSQL cluster that test.sh starts: its connection string
/// comes in DUSKVANE_TEST_POSTGRES. Each test gets a schema of its own. With no
/// cluster the tests that need one fail and say why.
/// </summary>
internal static class Postgres
{
    public const string Variable = "DUSKVANE_TEST_POSTGRES";

    public static string Admin =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } cs
            ? cs
            : throw new InvalidOperationException(
                $"no PostgreSQL for this test: {Variable} is not set. Run ./test.sh, which starts a throwaway cluster, or set {Variable} to a connection string of a server you may create schemas on.");

    /// <summary>A connection string whose search path is a new, empty schema, with a pool of at most 40 connections.</summary>
    public static async Task<string> NewSchema()
    {
        var admin = Admin;
        var schema = "t_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var cmd = new NpgsqlCommand("CREATE SCHEMA " + schema, connection);
            await cmd.ExecuteNonQueryAsync();
        }
        // A bounded pool: the test classes run side by side on one cluster, which takes 300 connections at most.
        return new NpgsqlConnectionStringBuilder(admin) { SearchPath = schema, MaxPoolSize = 40 }.ToString();
    }
}
