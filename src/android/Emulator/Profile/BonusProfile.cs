namespace Bramble.Android;

/// <summary>One invitation bonus.</summary>
public sealed class BonusProfile
{
    /// <summary>Invitation id.</summary>
    public string? InviteId { get; set; }

    /// <summary>Bonus key.</summary>
    public string? Pkey { get; set; }

    /// <summary>Whether it was accepted.</summary>
    public bool Accept { get; set; }
}
