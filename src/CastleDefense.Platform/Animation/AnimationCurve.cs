namespace CastleDefense.Platform;

/// <summary>A key of an <see cref="AnimationCurve"/>: a value at a time, with the slopes (value per
/// second) the curve leaves the key with and arrives at it with.</summary>
public readonly record struct CurveKey(float Time, float Value, float InSlope = 0f, float OutSlope = 0f);

/// <summary>
/// A value over time, through keys joined by cubic Hermite segments. Before the first key the curve
/// holds the first value, after the last key the last one. Immutable.
/// </summary>
public sealed class AnimationCurve
{
    private readonly CurveKey[] _keys;

    public AnimationCurve(params CurveKey[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        for (int i = 0; i < keys.Length; i++)
        {
            var k = keys[i];
            if (!float.IsFinite(k.Time) || !float.IsFinite(k.Value) || !float.IsFinite(k.InSlope) || !float.IsFinite(k.OutSlope))
                throw new ArgumentException($"Curve key {i} is not finite.", nameof(keys));
            if (i > 0 && k.Time <= keys[i - 1].Time)
                throw new ArgumentException($"Curve keys need increasing times (key {i} at {k.Time}).", nameof(keys));
        }
        _keys = (CurveKey[])keys.Clone();
    }

    public IReadOnlyList<CurveKey> Keys => _keys;

    /// <summary>From 1 at 0 to 0 at 1, flat at both ends: the default fade of a camera shake.</summary>
    public static AnimationCurve FadeOut { get; } = new(new CurveKey(0f, 1f), new CurveKey(1f, 0f));

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    public static AnimationCurve Constant(float value) => new(new CurveKey(0f, value));

    public float Evaluate(float time)
    {
        var k = _keys;
        if (float.IsNaN(time) || time <= k[0].Time) return k[0].Value;
        int last = k.Length - 1;
        if (time >= k[last].Time) return k[last].Value;
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].Time <= time) lo = mid; else hi = mid;
        }
        var a = k[lo];
        var b = k[hi];
        float span = b.Time - a.Time;
        float s = (time - a.Time) / span;
        float s2 = s * s, s3 = s2 * s;
        return (2f * s3 - 3f * s2 + 1f) * a.Value
             + (s3 - 2f * s2 + s) * span * a.OutSlope
             + (-2f * s3 + 3f * s2) * b.Value
             + (s3 - s2) * span * b.InSlope;
    }
}
