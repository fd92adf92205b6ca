namespace VeltoNS;

/// <summary>One invite bonus.</summary>
public class VeltoInviteBonus
{
    /// <summary>Invite id.</summary>
    public string? inviteId;

    /// <summary>Bonus key.</summary>
    public string? pkey;

    /// <summary>Whether it was accepted.</summary>
    public bool accept;

    /// <summary>Creates a record from its fields.</summary>
    public VeltoInviteBonus(string? inviteId, string? pkey, bool accept)
    {
        this.inviteId = inviteId;
        this.pkey = pkey;
        this.accept = accept;
    }
}
