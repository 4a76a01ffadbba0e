namespace Zorvik.App.Tests.Platform.Web;

/// <summary>
/// Tests that touch process-wide state (the main-thread queue, the app folders, stderr, the log switch) run in
/// this collection, alone, so that no other test drains or swaps what they depend on.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStateCollection
{
    public const string Name = "process-wide state";
}
