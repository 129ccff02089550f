namespace Tarn.GameServer.Storage;

/// <summary>
/// One numbered upgrade of a store's schema. A database records the last step it took; at start the steps after it
/// run in order, in one transaction taken by one instance at a time, and each is recorded in schema_history. A
/// database that records a step this server does not know was written by a newer server and is refused.
/// </summary>
internal sealed record SchemaStep<TConnection>(int Version, string Name, Action<TConnection> Apply)
{
    /// <summary>The steps to take on a database at <paramref name="current"/>; a newer database throws, naming its step.</summary>
    public static IReadOnlyList<SchemaStep<TConnection>> After(IReadOnlyList<SchemaStep<TConnection>> steps, long current)
    {
        if (current > steps[^1].Version)
        {
            throw new InvalidOperationException($"the database was written by a newer server (schema {current})");
        }
        return [.. steps.Where(step => step.Version > current)];
    }
}
