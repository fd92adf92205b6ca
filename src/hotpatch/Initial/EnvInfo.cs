using GameShell.HotPatch;

namespace OrvGameInitial;

/// <summary>One service environment: the channel code, its service host and its key (never logged).</summary>
internal sealed class EnvInfo(string cgi, string host, string secret) : ServiceEnvironment(cgi, host, secret);
