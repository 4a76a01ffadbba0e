using System.Reflection;
using Xunit.Sdk;

namespace Zorvik.Server.Tests.Backend;

/// <summary>Runs a theory against a fresh SQLite file (argument "sqlite").</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class SqliteAttribute : DataAttribute
{
    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [["sqlite"]];
}

/// <summary>
/// Runs a theory against a fresh PostgreSQL database (argument "postgres") made on the server named by the
/// connection string in ZORVIK_TEST_PG; skipped with the reason when it is not set.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class PostgresAttribute : DataAttribute
{
    public const string Variable = "ZORVIK_TEST_PG";

    public PostgresAttribute()
    {
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(Variable)))
            Skip = $"PostgreSQL tests need {Variable} (a connection string to a throwaway server; .ci/run starts one).";
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [["postgres"]];
}
