namespace GameShell.App.Settings;

/// <summary>The kind of value a setting holds.</summary>
public enum SettingKind
{
    /// <summary>Any text.</summary>
    Text,

    /// <summary>An absolute http(s) URL.</summary>
    Url,

    /// <summary>A whole number, zero or more.</summary>
    Count,

    /// <summary>true or false.</summary>
    Flag,

    /// <summary>Texts separated by commas.</summary>
    List,

    /// <summary>Public keys (base64 of an ECDSA P-256 SubjectPublicKeyInfo) separated by commas.</summary>
    KeyList,
}
