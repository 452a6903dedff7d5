namespace Tumbleforth.Service.Tests;

/// <summary>Where a test's service keeps its state: each storage test class runs once on each.</summary>
public enum Store
{
    Sqlite,
    Postgres,
}
