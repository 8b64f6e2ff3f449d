namespace CastleDefense.Bench;

/// <summary>
/// Runs one benchmark by name: <c>dotnet run -c Release --project bench/CastleDefense.Bench -- crowd</c>.
/// Each benchmark is a class with a name, a one-line description and a Run method; add new ones to the table.
/// </summary>
public static class Program
{
    private static readonly IBenchmark[] Benchmarks =
    {
        new CrowdBench(),
        new LateWaveBench(),
        new LateWaveWindowBench(),
        new NavigationBench(),
        new SoakBench(),
        new CampaignBench(),
        new FlightBench(),
        new StartupBench(),
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine("usage: CastleDefense.Bench <benchmark> [options]");
            foreach (var b in Benchmarks) Console.WriteLine($"  {b.Name,-10} {b.Description}");
            return args.Length == 0 ? 1 : 0;
        }
        // What the start-up benchmark launches as its bare window; not a benchmark of its own.
        if (args[0] == "bare-window") return StartupBench.BareWindow();
        foreach (var b in Benchmarks)
            if (b.Name == args[0]) return b.Run(args[1..]);
        Console.Error.WriteLine($"unknown benchmark '{args[0]}'; known: {string.Join(", ", Benchmarks.Select(b => b.Name))}");
        return 1;
    }
}

public interface IBenchmark
{
    string Name { get; }
    string Description { get; }
    int Run(string[] args);
}
