namespace SampleTween;

/// <summary>Easing curves: each maps progress 0..1 to an eased value (0 at the start, 1 at the end).</summary>
public static class Ease
{
    /// <summary>Overshoots a little past 1 before settling.</summary>
    public static float OutBack(float t)
    {
        t = Math.Clamp(t, 0, 1);
        const float c1 = 1.70158f;
        const float c3 = c1 + 1;
        var u = t - 1;
        return 1 + (c3 * u * u * u) + (c1 * u * u);
    }

    /// <summary>Starts fast, ends slow.</summary>
    public static float OutCubic(float t)
    {
        t = Math.Clamp(t, 0, 1);
        var u = 1 - t;
        return 1 - (u * u * u);
    }

    /// <summary>Goes from <paramref name="from"/> to <paramref name="to"/> along <paramref name="curve"/>.</summary>
    public static float Lerp(float from, float to, float t, Func<float, float> curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        return from + ((to - from) * curve(t));
    }
}
