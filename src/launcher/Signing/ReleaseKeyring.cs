using GameShell.HotPatch.Statements;

namespace GameShell.Launcher;

/// <summary>
/// The studio's public keys that target records must be signed with (the app attaches one to the engine as a
/// service when the setting lists keys). No keyring, or an empty one, keeps the launcher's behaviour without
/// statements. Read-only after start-up.
/// </summary>
public sealed class ReleaseKeyring
{
    /// <summary>The listed keys; more than one while a key is being rotated.</summary>
    public IReadOnlyList<StatementKey> Keys { get; init; } = [];

    /// <summary>The device's wall clock, which statements' expiry is judged by.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;
}
