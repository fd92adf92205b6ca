namespace VeltoNS;

/// <summary>Delivered when a session token was verified. Carries no fields.</summary>
public class VerifySuccessResult
{
    /// <summary>Creates the marker.</summary>
    public VerifySuccessResult()
    {
    }
}
