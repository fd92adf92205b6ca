using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace GameShell.PatchServer.Releases;

/// <summary>
/// Assigns a player to one of 100 buckets by a digest of the release id and the player id, so the
/// same player stays in or out of a rollout across requests, processes and machines.
/// </summary>
public static class RolloutBucket
{
    /// <summary>The bucket, 0 to 99, of <paramref name="puid"/> for the rollout of <paramref name="release"/>.</summary>
    public static int Of(string release, string puid)
    {
        // The release id salts the digest so consecutive rollouts do not always pick the same players.
        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(Encoding.UTF8.GetBytes(release + "\n" + puid), digest);
        return (int)(BinaryPrimitives.ReadUInt32BigEndian(digest) % 100);
    }

    /// <summary>Whether <paramref name="puid"/> receives a release staged to <paramref name="percent"/> percent.</summary>
    public static bool IsIn(string release, string puid, int percent) => Of(release, puid) < percent;
}
