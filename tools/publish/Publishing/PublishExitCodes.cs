namespace GameShell.Publish.Publishing;

/// <summary>The packer's exit codes; scripts tell a fixable target from refused content by them.</summary>
public static class PublishExitCodes
{
    /// <summary>Done.</summary>
    public const int Ok = 0;

    /// <summary>Refused or failed: content, record or release inconsistent, nothing usable written.</summary>
    public const int Refused = 1;

    /// <summary>Bad options (the parser's message names them).</summary>
    public const int Usage = 2;

    /// <summary>The endpoint or target is unusable: malformed or unreachable URL, missing bucket, a server folder that cannot be written.</summary>
    public const int BadTarget = 3;

    /// <summary>Credentials are missing or the server refused them.</summary>
    public const int BadCredentials = 4;

    /// <summary>The target holds other bytes than the release's archive (digests differ); nothing was published.</summary>
    public const int TargetDiffers = 5;
}
