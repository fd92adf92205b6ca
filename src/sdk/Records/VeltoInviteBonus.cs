namespace VeltoNS;

/// <summary>One invite bonus.</summary>
public class VeltoInviteBonus
{
#pragma warning disable CA1051 // Records are public classes with public fields: the game's code and their JSON form use them.
    /// <summary>Invite id.</summary>
    public string? inviteId;

    /// <summary>Bonus key.</summary>
    public string? pkey;

    /// <summary>Whether it was accepted.</summary>
    public bool accept;
#pragma warning restore CA1051

    /// <summary>Creates a record from its fields.</summary>
    public VeltoInviteBonus(string? inviteId, string? pkey, bool accept)
    {
        this.inviteId = inviteId;
        this.pkey = pkey;
        this.accept = accept;
    }
}
