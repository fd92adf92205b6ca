namespace VeltoNS;

/// <summary>Delivered when the SDK has started. Carries no fields.</summary>
public class InitSuccessResult
{
    /// <summary>Creates the marker.</summary>
    public InitSuccessResult()
    {
    }
}
