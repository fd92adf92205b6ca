namespace VeltoNS;

/// <summary>Delivered by every login success message.</summary>
public class LoginSuccessResult
{
    /// <summary>The session, or null when the message carried none.</summary>
    public VeltoSdkAccessToken? accessToken;

    /// <summary>Creates a record from its fields.</summary>
    public LoginSuccessResult(VeltoSdkAccessToken? accessToken)
    {
        this.accessToken = accessToken;
    }
}
