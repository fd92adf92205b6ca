namespace Bramble.Android;

/// <summary>How one kind of login answers (by its Java method name); members left out follow <see cref="LoginProfile"/>.</summary>
public sealed class LoginKindProfile
{
    /// <summary>Whether this kind of login succeeds; null follows <see cref="LoginProfile.Succeeds"/>.</summary>
    public bool? Succeeds { get; set; }

    /// <summary>How many logins of this kind fail before one succeeds.</summary>
    public int FailuresBeforeSuccess { get; set; }

    /// <summary>The error of a failed login of this kind; null uses <see cref="LoginProfile.Error"/>.</summary>
    public SdkErrorProfile? Error { get; set; }

    /// <summary>Seconds until the answer; null uses the message's delay.</summary>
    public double? Seconds { get; set; }
}
