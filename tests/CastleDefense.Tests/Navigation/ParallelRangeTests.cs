using CastleDefense.Platform;

namespace CastleDefense.Tests.Navigation;

/// <summary>The loop that shares a crowd's passes out between threads: every index once per loop, whatever
/// helpers are still about from the loop before, and a failure of the body coming out of the loop.</summary>
public class ParallelRangeTests
{
    [Fact]
    public void EveryIndexIsVisitedExactlyOncePerLoopThroughManyLoopsInARow()
    {
        var visits = new int[1000];
        int count = 0;
        var loop = new ParallelRange((from, to) =>
        {
            for (int i = from; i < to; i++) visits[i]++;
        });
        // Loops of changing length straight after each other: a helper arriving late from one must not take a run of the next twice.
        for (int pass = 1; pass <= 400; pass++)
        {
            count = 97 + pass * 37 % 900;
            loop.Run(count, 16, helpers: 8);
            for (int i = 0; i < count; i++) Assert.True(visits[i] == 1, $"loop {pass}: index {i} visited {visits[i]} times");
            Array.Clear(visits, 0, count);
        }
    }

    [Fact]
    public void AFailureOfTheBodyComesOutOfTheLoopAndTheNextLoopRunsWhole()
    {
        int sum = 0;
        bool fail = true;
        var loop = new ParallelRange((from, to) =>
        {
            if (fail && from <= 500 && 500 < to) throw new InvalidOperationException("run with 500");
            Interlocked.Add(ref sum, to - from);
        });

        var e = Assert.Throws<InvalidOperationException>(() => loop.Run(1000, 10, helpers: 6));
        Assert.Equal("run with 500", e.Message);

        fail = false;
        sum = 0;
        loop.Run(1000, 10, helpers: 6);
        Assert.Equal(1000, sum);
    }
}
