namespace GameShell.HotPatch;

/// <summary>Facts about this app and player that the query sends; each client's <c>BaseInfo</c>.</summary>
[Serializable]
public abstract class AppFacts
{
#pragma warning disable CA1051 // Wire records: public fields named as the query's JSON members.
    /// <summary>The edition's channel code.</summary>
    public string gameId;

    /// <summary>The app package identifier.</summary>
    public string pn;

    /// <summary>Always "android".</summary>
    public string os;

    /// <summary>The player id.</summary>
    public string puid;

    /// <summary>The app package's version code as decimal text.</summary>
    public string pnVersion;

    /// <summary>The app's distributor.</summary>
    public string distributor;
#pragma warning restore CA1051

    /// <summary>Creates the record with its six values in order.</summary>
    protected AppFacts(string gameId, string pn, string os, string puid, string pnVersion, string distributor)
    {
        this.gameId = gameId;
        this.pn = pn;
        this.os = os;
        this.puid = puid;
        this.pnVersion = pnVersion;
        this.distributor = distributor;
    }
}
