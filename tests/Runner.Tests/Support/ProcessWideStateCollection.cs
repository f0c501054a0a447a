namespace Runner.Tests.Support;

/// <summary>
/// Tests that bind process-wide state (the protected store, environment variables) run in this collection,
/// never beside other tests.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideStateCollection
{
    public const string Name = "process-wide state";
}
