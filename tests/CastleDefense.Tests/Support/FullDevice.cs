namespace CastleDefense.Tests.Support;

/// <summary>
/// The system's always-full device, whose writes fail with the kernel's own "No space left on device". It is one
/// file for the whole machine, and .NET locks what it opens (a shared lock for most files, an exclusive one where a
/// file is opened for one writer only, as the safe writes open their temporary file), so two tests using it at
/// once can fail on each other's lock instead of on a full disk. A test that opens it, itself or through a child
/// process, holds <see cref="Take"/> for as long as it does.
/// </summary>
public static class FullDevice
{
    public const string Path = "/dev/full";

    /// <summary>False on a system without the device; the tests that need it then pass without checking.</summary>
    public static bool Exists => File.Exists(Path);

    private static readonly SemaphoreSlim Gate = new(1, 1);

    /// <summary>Waits until no other test uses the device; disposing the result lets the next one in.</summary>
    public static IDisposable Take()
    {
        Gate.Wait();
        return new Lease();
    }

    private sealed class Lease : IDisposable
    {
        private int _released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _released, 1) == 0) Gate.Release();
        }
    }
}
