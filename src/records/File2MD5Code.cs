namespace GameShell.Records;

/// <summary>One file expected after unpacking, with its MD5 digest. Field order is the JSON order.</summary>
public sealed class File2MD5Code
{
    /// <summary>Creates an entry.</summary>
    /// <param name="fileName">Path relative to the archive's folder.</param>
    /// <param name="md5Code">MD5 digest as 32 lower-case hexadecimal digits.</param>
    public File2MD5Code(string fileName, string md5Code)
    {
        this.fileName = fileName;
        this.md5Code = md5Code;
    }

#pragma warning disable CA1051 // Record type: public fields named as the record's JSON members, in their order.
    /// <summary>Path relative to the archive's folder.</summary>
    public string fileName;

    /// <summary>MD5 digest as 32 lower-case hexadecimal digits.</summary>
    public string md5Code;
#pragma warning restore CA1051
}
