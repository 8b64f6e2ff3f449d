/*
 * Summarises benchmark samples by percentile, sorting a copy so the caller's list keeps its order.
 */
namespace CastleDefense.Bench;

/// <summary>Order statistics of a run of samples.</summary>
public static class Stats
{
    public static double Percentile(IReadOnlyList<double> samples, double p)
    {
        if (samples.Count == 0) return double.NaN;
        var sorted = samples.OrderBy(x => x).ToArray();
        // Four samples with p = 50 give rank 1.5, midway between sorted[1] and sorted[2]; p must
        // lie in 0..100.
        double rank = p / 100.0 * (sorted.Length - 1);
        int lo = (int)Math.Floor(rank), hi = (int)Math.Ceiling(rank);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }

    public static double Median(IReadOnlyList<double> samples) => Percentile(samples, 50);
}
