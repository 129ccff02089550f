namespace Desktop.Tests;

/// <summary>
/// Tests that run engine code in the test process share its process-wide state (the current runtime, the log
/// sink): they run one at a time, and not beside the other tests.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcessEngine
{
    public const string Name = "in-process engine";
}
