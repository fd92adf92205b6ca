namespace Bramble.Android;

/// <summary>Real-name verification state.</summary>
public sealed class RealNameProfile
{
    /// <summary>Verification status (0 not verified, 1 verifying, 2 verified, 3 failed, 4 failed three times).</summary>
    public int Status { get; set; } = 2;

    /// <summary>Birthday as text.</summary>
    public string? Birthday { get; set; } = "2000-01-01";

    /// <summary>Amount paid this month.</summary>
    public long PaidThisMonth { get; set; }

    /// <summary>Play-time status of the heartbeat (0 normal, 1 prevention).</summary>
    public int HeartBeatStatus { get; set; }
}
