namespace Quorv.Tests.Connection;

// The configuration and the analytics are process-wide; tests that touch them run one at a time.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticStateCollection
{
    public const string Name = "Process-wide client state";
}
