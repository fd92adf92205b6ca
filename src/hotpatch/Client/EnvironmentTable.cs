namespace GameShell.HotPatch;

/// <summary>Which of the settings' hosts and keys an environment entry takes.</summary>
internal enum ServiceTier
{
    Production,
    Test,
    SecondProduction,
}

/// <summary>The environment tables of the two clients, as data: channel codes in search order and their tier.</summary>
internal static class EnvironmentTable
{
    /// <summary>The launcher's client: six entries.</summary>
    public static readonly IReadOnlyList<(string Cgi, ServiceTier Tier)> Launcher =
    [
        ("korrin_wraith", ServiceTier.Production),
        ("korrin_wraithnb", ServiceTier.Test),
        ("korrin_wraithtest", ServiceTier.Test),
        ("korrin_wraithgat", ServiceTier.SecondProduction),
        ("korrin_wraithhwt", ServiceTier.SecondProduction),
        ("korrin_wraithjp", ServiceTier.SecondProduction),
    ];

    /// <summary>The second client: the same without "korrin_wraithhwt", so that channel code finds no host.</summary>
    public static readonly IReadOnlyList<(string Cgi, ServiceTier Tier)> Initial =
        [.. Launcher.Where(e => e.Cgi != "korrin_wraithhwt")];

    public static (string Host, string Key) Of(HotPatchSettings s, ServiceTier tier) => tier switch
    {
        ServiceTier.Production => (s.ProductionHost, s.ProductionKey),
        ServiceTier.Test => (s.TestHost, s.TestKey),
        _ => (s.SecondProductionHost, s.SecondProductionKey),
    };
}
