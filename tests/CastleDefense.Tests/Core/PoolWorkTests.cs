using CastleDefense.Platform;
using CastleDefense.Tests.Support;

namespace CastleDefense.Tests.Core;

/// <summary>
/// The work runs on a worker while the starting thread goes on, and the wait returns once it is done, run after run
/// on one instance; a failure comes out of the wait and leaves it usable; and a run allocates nothing.
/// </summary>
[Collection(AllocationCollection.Name)]
public class PoolWorkTests
{
    [Fact]
    public void TheWorkRunsBesideTheStartingThreadAndTheWaitEndsWhenItIsDone()
    {
        using var go = new SemaphoreSlim(0);
        int runs = 0, caller = Environment.CurrentManagedThreadId, onCaller = 0;
        var work = new PoolWork(() =>
        {
            // Goes on only once the starting thread, still running, lets it.
            go.Wait();
            if (Environment.CurrentManagedThreadId == caller) onCaller++;
            runs++;
        });
        for (int r = 1; r <= 100; r++)
        {
            work.Start();
            Assert.True(work.Running);
            go.Release();
            work.Wait();
            Assert.Equal(r, runs);
            Assert.False(work.Running);
        }
        Assert.Equal(0, onCaller);
        work.Wait();   // nothing started: returns at once
    }

    [Fact]
    public void AFailureComesOutOfTheWaitAndTheWorkCanRunAgain()
    {
        bool fail = true;
        int done = 0;
        var work = new PoolWork(() =>
        {
            if (fail) throw new InvalidOperationException("the walk failed");
            done++;
        });
        work.Start();
        var e = Assert.Throws<InvalidOperationException>(work.Wait);
        Assert.Equal("the walk failed", e.Message);
        fail = false;
        work.Start();
        Assert.Throws<InvalidOperationException>(work.Start);   // one run at a time
        work.Wait();
        Assert.Equal(1, done);
        Assert.Throws<ArgumentNullException>(() => new PoolWork(null!));
    }

    [Fact]
    public void ARunAllocatesNothingOnTheStartingThread()
    {
        long sum = 0;
        var work = new PoolWork(() => { for (int k = 0; k < 20_000; k++) sum += k; });
        for (int r = 0; r < 20; r++) { work.Start(); work.Wait(); }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int r = 0; r < 500; r++) { work.Start(); work.Wait(); }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(520L * (20_000L * 19_999 / 2), sum);
    }
}
