namespace VeltoNS;

/// <summary>Invite bonuses of one category.</summary>
public class VeltoInviteBonusCategory
{
#pragma warning disable CA1051 // Records are public classes with public fields: the game's code and their JSON form use them.
    /// <summary>Total count.</summary>
    public long total;

    /// <summary>The bonuses.</summary>
    public List<VeltoInviteBonus>? bonusList;

    /// <summary>Category name.</summary>
    public string? category;
#pragma warning restore CA1051

    /// <summary>Creates a record from its fields.</summary>
    public VeltoInviteBonusCategory(long total, List<VeltoInviteBonus>? bonusList, string? category)
    {
        this.total = total;
        this.bonusList = bonusList;
        this.category = category;
    }
}
