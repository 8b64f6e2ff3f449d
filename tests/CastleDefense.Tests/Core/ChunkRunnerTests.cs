using CastleDefense.Platform;
using CastleDefense.Tests.Support;

namespace CastleDefense.Tests.Core;

/// <summary>
/// The runner calls its body once for every index, however many workers join and however late, run after run on
/// one runner; a failing call comes out of the run and leaves the runner usable; and a run allocates nothing.
/// </summary>
[Collection(AllocationCollection.Name)]
public class ChunkRunnerTests
{
    [Theory]
    [InlineData(1, -1)]
    [InlineData(3, -1)]
    [InlineData(27, -1)]
    [InlineData(1000, -1)]
    [InlineData(27, 0)]   // the calling thread alone
    [InlineData(27, 1)]
    [InlineData(2, 8)]    // more workers asked for than indices
    public void EveryIndexRunsOnceInEveryRun(int count, int workers)
    {
        var runner = new ChunkRunner(workers);
        var hits = new int[count];
        // Some calls take a while, so workers queued in one run are still starting when the next begins.
        Action<int> body = i =>
        {
            if (i % 5 == 0) Thread.SpinWait(2000);
            Interlocked.Increment(ref hits[i]);
        };
        const int Runs = 200;
        for (int r = 0; r < Runs; r++) runner.Run(count, body);
        Assert.All(hits, (h, i) => Assert.True(h == Runs, $"index {i} ran {h} times in {Runs} runs"));
        runner.Run(0, body);
        Assert.All(hits, h => Assert.Equal(Runs, h));
    }

    [Fact]
    public void AFailingCallComesOutOfTheRunAndTheRunnerGoesOn()
    {
        var runner = new ChunkRunner();
        var done = new int[40];
        var e = Assert.Throws<InvalidOperationException>(() => runner.Run(40, i =>
        {
            if (i == 7) throw new InvalidOperationException("index 7");
            Interlocked.Increment(ref done[i]);
        }));
        Assert.Equal("index 7", e.Message);
        Assert.Equal(0, done[7]);
        Assert.All(done, d => Assert.InRange(d, 0, 1));

        Array.Clear(done);
        runner.Run(40, i => Interlocked.Increment(ref done[i]));
        Assert.All(done, d => Assert.Equal(1, d));
        // A run started from inside a run of the same runner is refused, not mixed into it.
        Assert.Throws<InvalidOperationException>(() => runner.Run(4, _ => runner.Run(2, _ => { })));
        Assert.Throws<ArgumentNullException>(() => runner.Run(3, null!));
    }

    [Fact]
    public void ARunAllocatesNothingOnTheCallingThread()
    {
        var runner = new ChunkRunner();
        var sums = new long[64];
        Action<int> body = i => { for (int k = 0; k < 2000; k++) sums[i] += k ^ i; };
        for (int r = 0; r < 20; r++) runner.Run(sums.Length, body);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int r = 0; r < 500; r++) runner.Run(sums.Length, body);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.All(sums, s => Assert.NotEqual(0, s));
    }
}
