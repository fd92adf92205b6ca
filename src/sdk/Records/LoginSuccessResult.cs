namespace VeltoNS;

/// <summary>Delivered by every login success message.</summary>
public class LoginSuccessResult
{
#pragma warning disable CA1051 // Records are public classes with public fields: the game's code and their JSON form use them.
    /// <summary>The session, or null when the message carried none.</summary>
    public VeltoSdkAccessToken? accessToken;
#pragma warning restore CA1051

    /// <summary>Creates a record from its fields.</summary>
    public LoginSuccessResult(VeltoSdkAccessToken? accessToken)
    {
        this.accessToken = accessToken;
    }
}
