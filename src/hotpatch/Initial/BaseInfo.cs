using GameShell.HotPatch;

namespace OrvGameInitial;

/// <summary>Facts about this app and player that the query sends.</summary>
[Serializable]
public sealed class BaseInfo : AppFacts
{
    /// <summary>Creates the record with its six values in order.</summary>
    public BaseInfo(string gameId, string pn, string os, string puid, string pnVersion, string distributor)
        : base(gameId, pn, os, puid, pnVersion, distributor)
    {
    }
}
