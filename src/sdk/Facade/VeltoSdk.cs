namespace VeltoNS;

/// <summary>The process-wide SDK facade instance.</summary>
public class VeltoSdk : VeltoAndroid
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private static VeltoSdk? instance;

    /// <summary>Creates a facade; callers use <see cref="getInstance"/>.</summary>
    public VeltoSdk()
    {
    }

    /// <summary>
    /// The one instance, created on first use (which runs the facade's class initialisation).
    /// No lock: the first calls come from the main thread.
    /// </summary>
    public static VeltoSdk getInstance() => instance ??= new VeltoSdk();

    /// <summary>Whole seconds since 1970-01-01 UTC, rounded to the nearest, halves to even.</summary>
    public static long GetTimeStamp() => GetTimeStamp(DateTime.UtcNow);

    internal static long GetTimeStamp(DateTime utcNow) =>
        (long)Math.Round((utcNow - Epoch).TotalSeconds, MidpointRounding.ToEven);
}
