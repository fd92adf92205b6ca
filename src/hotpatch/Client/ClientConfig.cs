namespace GameShell.HotPatch;

/// <summary>
/// One engine's configuration of one hot-patch client: the settings and the environment table built from them.
/// Attached to the engine as a service, so two engines in one process never share it.
/// </summary>
internal sealed class ClientConfig<TEnv>
    where TEnv : ServiceEnvironment
{
    public ClientConfig(HotPatchSettings settings, IReadOnlyList<(string Cgi, ServiceTier Tier)> rows, Func<string, string, string, TEnv> entry, bool isExplicit)
    {
        Settings = settings;
        IsExplicit = isExplicit;
        EnvInfos = [.. rows.Select(r =>
        {
            var (host, key) = EnvironmentTable.Of(settings, r.Tier);
            return entry(r.Cgi, host, key);
        })];
        EditorEnvInfo = entry("editor", settings.TestHost, settings.EditorKey);
    }

    public HotPatchSettings Settings { get; }

    /// <summary>False for the defaults an engine gets when nothing configured it; the first configuration replaces them.</summary>
    public bool IsExplicit { get; }

    public TEnv[] EnvInfos { get; }

    public TEnv EditorEnvInfo { get; }
}
