namespace GameShell.Publish.Records;

/// <summary>One file an archive unpacks, with its expected digest. Keys in this order: "fileName", "md5Code".</summary>
public sealed class File2MD5Code
{
    /// <summary>For the JSON reader.</summary>
    public File2MD5Code()
    {
    }

    /// <summary>A file at <paramref name="fileName"/> (relative to the archive's folder, "/" separated) with digest <paramref name="md5Code"/>.</summary>
    public File2MD5Code(string fileName, string md5Code)
    {
        this.fileName = fileName;
        this.md5Code = md5Code;
    }

    /// <summary>Path relative to the archive's folder.</summary>
    public string fileName { get; set; } = "";

    /// <summary>MD5 digest, 32 lower-case hexadecimal digits.</summary>
    public string md5Code { get; set; } = "";
}
