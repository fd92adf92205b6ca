namespace VeltoNS;

/// <summary>Play-time totals of the play-time limit.</summary>
public class VeltoSDKRealnameHeartBeat
{
#pragma warning disable CA1051 // Records are public classes with public fields: the game's code and their JSON form use them.
    /// <summary>Total play time in milliseconds.</summary>
    public long totalTime_ms;

    /// <summary>Total play time of the identity card in milliseconds.</summary>
    public long totalTimeIdCard_ms;

    /// <summary>Addiction-prevention state.</summary>
    public VeltoSDKRealnameHeartBeatStatus status;
#pragma warning restore CA1051

    /// <summary>Creates a record with every field at its default.</summary>
    public VeltoSDKRealnameHeartBeat()
    {
    }
}
