namespace VeltoNS;

/// <summary>Delivered when an authentication code was sent. Carries no fields.</summary>
public class FetchSuccessResult
{
    /// <summary>Creates the marker.</summary>
    public FetchSuccessResult()
    {
    }
}
