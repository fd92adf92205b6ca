using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace GameShell.ReleaseConsole.Auth;

/// <summary>
/// Sessions in memory, keyed by a digest of the cookie value (the cookie itself is stored nowhere). A session
/// ends after <see cref="Lifetime"/> or <see cref="IdleLimit"/> without a request. Thread-safe.
/// </summary>
public sealed class SessionStore
{
    /// <summary>Longest a session lasts.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(8);

    /// <summary>Longest a session lasts without a request.</summary>
    public static readonly TimeSpan IdleLimit = TimeSpan.FromMinutes(30);

    private readonly ConcurrentDictionary<string, ConsoleSession> _sessions = new(StringComparer.Ordinal);
    private readonly TimeProvider _clock;

    /// <summary>Sessions timed by <paramref name="clock"/>.</summary>
    public SessionStore(TimeProvider clock)
    {
        _clock = clock;
    }

    /// <summary>Opens a session for <paramref name="name"/>; returns the cookie value and the session.</summary>
    public (string Cookie, ConsoleSession Session) Open(string name)
    {
        string cookie = NewSecret();
        var session = new ConsoleSession(name, NewSecret(), _clock.GetUtcNow());
        _sessions[Key(cookie)] = session;
        return (cookie, session);
    }

    /// <summary>The live session of <paramref name="cookie"/>, or null (unknown, forged or expired).</summary>
    public ConsoleSession? Find(string? cookie)
    {
        if (string.IsNullOrEmpty(cookie) || cookie.Length > 200)
        {
            return null;
        }
        string key = Key(cookie);
        if (!_sessions.TryGetValue(key, out var session))
        {
            return null;
        }
        var now = _clock.GetUtcNow();
        if (now - session.Created > Lifetime || now - session.LastSeen > IdleLimit)
        {
            _sessions.TryRemove(key, out _);
            return null;
        }
        session.LastSeen = now;
        return session;
    }

    /// <summary>Ends the session of <paramref name="cookie"/>.</summary>
    public void Close(string? cookie)
    {
        if (!string.IsNullOrEmpty(cookie))
        {
            _sessions.TryRemove(Key(cookie), out _);
        }
    }

    /// <summary>A fresh unguessable value for cookies and form tokens.</summary>
    public static string NewSecret() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static string Key(string cookie) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(cookie)));
}
