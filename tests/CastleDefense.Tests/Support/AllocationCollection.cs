namespace CastleDefense.Tests.Support;

/// <summary>
/// Tests that count the bytes a thread allocates run one at a time, with no other test beside them: the runtime
/// can make objects on a thread for what other threads do at the same moment (a lock they contend for, work they
/// share with it), and a count of exactly nothing must not depend on what else the test run is doing.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCollection
{
    public const string Name = "allocation counts";
}
