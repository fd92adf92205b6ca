namespace VeltoNS;

/// <summary>The device's public address and where it is.</summary>
public class VeltoIPv4Info
{
#pragma warning disable CA1051 // Records are public classes with public fields: the game's code and their JSON form use them.
    /// <summary>Address.</summary>
    public string? ip;

    /// <summary>Country.</summary>
    public string? country;

    /// <summary>Country code.</summary>
    public string? countryCode;

    /// <summary>The country's Chinese name.</summary>
    public string? countryChinese;

    /// <summary>Region.</summary>
    public string? region;

    /// <summary>City.</summary>
    public string? city;

    /// <summary>Provider.</summary>
    public string? isp;
#pragma warning restore CA1051

    /// <summary>Creates a record from its fields.</summary>
    public VeltoIPv4Info(string? ip, string? country, string? countryCode, string? countryChinese, string? region, string? city, string? isp)
    {
        this.ip = ip;
        this.country = country;
        this.countryCode = countryCode;
        this.countryChinese = countryChinese;
        this.region = region;
        this.city = city;
        this.isp = isp;
    }
}
