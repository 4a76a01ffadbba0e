namespace Zorvik.App.Tests.Platform;

/// <summary>Tests that put work on the process-wide main-thread queue run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MainThreadQueueCollection
{
    public const string Name = "main-thread queue";
}
