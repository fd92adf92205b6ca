namespace Bramble.Android;

/// <summary>The device's public address as the SDK reports it.</summary>
public sealed class Ipv4Profile
{
    /// <summary>Address.</summary>
    public string? Ip { get; set; } = "127.0.0.1";

    /// <summary>Country name.</summary>
    public string? Country { get; set; } = "China";

    /// <summary>Country code.</summary>
    public string? CountryCode { get; set; } = "CN";

    /// <summary>Country name in Chinese.</summary>
    public string? CountryChinese { get; set; } = "中国";

    /// <summary>Region.</summary>
    public string? Region { get; set; } = "Shanghai";

    /// <summary>City.</summary>
    public string? City { get; set; } = "Shanghai";

    /// <summary>Network provider.</summary>
    public string? Isp { get; set; } = "loopback";
}
