using System.Security.Cryptography;
using System.Text;

namespace GameShell.ReleaseConsole.Auth;

/// <summary>
/// The console's login tokens, each with the name the audit log records. Only SHA-256 digests of the tokens are
/// kept; a presented token is compared against every digest in constant time, so neither the match nor its
/// position leaks through timing.
/// </summary>
public sealed class ConsoleTokens
{
    /// <summary>Shortest token accepted: a guessable token would make the login pointless.</summary>
    public const int MinimumLength = 16;

    private readonly List<(string Name, byte[] Digest)> _entries;

    private ConsoleTokens(List<(string Name, byte[] Digest)> entries)
    {
        _entries = entries;
    }

    /// <summary>How many tokens are configured.</summary>
    public int Count => _entries.Count;

    /// <summary>
    /// Reads "name:token" entries separated by commas or line breaks; blank lines and lines starting with '#'
    /// are skipped. <paramref name="source"/> names where they came from for messages (never the tokens).
    /// </summary>
    /// <exception cref="FormatException">An entry has no name, a name that is not plain, a short token or a repeated name.</exception>
    public static ConsoleTokens Parse(string text, string source)
    {
        var entries = new List<(string, byte[])>();
        int number = 0;
        foreach (string raw in text.Split([',', '\n']))
        {
            number++;
            string entry = raw.Trim();
            if (entry.Length == 0 || entry.StartsWith('#'))
            {
                continue;
            }
            int colon = entry.IndexOf(':', StringComparison.Ordinal);
            string name = colon < 0 ? "" : entry[..colon].Trim();
            string token = colon < 0 ? "" : entry[(colon + 1)..].Trim();
            if (name.Length == 0 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
            {
                throw new FormatException($"{source}: entry {number} is not \"name:token\" with a plain name (letters, digits, '-', '_', '.')");
            }
            if (token.Length < MinimumLength)
            {
                throw new FormatException($"{source}: the token of '{name}' is shorter than {MinimumLength} characters");
            }
            if (entries.Any(e => e.Item1 == name))
            {
                throw new FormatException($"{source}: the name '{name}' is given twice");
            }
            entries.Add((name, Digest(token)));
        }
        if (entries.Count == 0)
        {
            throw new FormatException($"{source}: no console token is configured");
        }
        return new ConsoleTokens(entries);
    }

    /// <summary>The name of the token equal to <paramref name="token"/>, or null.</summary>
    public string? Match(string? token)
    {
        byte[] digest = Digest(token ?? "");
        string? found = null;
        foreach (var (name, expected) in _entries)
        {
            // Every entry is compared, whatever matched before.
            if (CryptographicOperations.FixedTimeEquals(digest, expected))
            {
                found = name;
            }
        }
        return found;
    }

    private static byte[] Digest(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));
}
