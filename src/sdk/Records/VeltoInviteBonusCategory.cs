namespace VeltoNS;

/// <summary>Invite bonuses of one category.</summary>
public class VeltoInviteBonusCategory
{
    /// <summary>Total count.</summary>
    public long total;

    /// <summary>The bonuses.</summary>
    public List<VeltoInviteBonus>? bonusList;

    /// <summary>Category name.</summary>
    public string? category;

    /// <summary>Creates a record from its fields.</summary>
    public VeltoInviteBonusCategory(long total, List<VeltoInviteBonus>? bonusList, string? category)
    {
        this.total = total;
        this.bonusList = bonusList;
        this.category = category;
    }
}
