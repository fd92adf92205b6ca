using System.Globalization;
using Bramble.Logging;
using Bramble.Net;

namespace Framework.Inner;

// The validator beside the partial file: the bytes in the partial file belong to the archive version the host
// named when they were fetched ("ETag", else "Last-Modified"). A partial file is trusted only together with the
// validator it was downloaded under, and a resume asks the host with "If-Range" to send the tail only when the
// archive is still that version.
public partial class ZipDownloadMachine
{
    /// <summary>The file beside the partial file that holds the validator its bytes were downloaded under.</summary>
    public string ValidatorFilePath => ValidatorPathOf(args.ContinueCheckFilePath);

    /// <summary>The validator file kept beside the partial file at <paramref name="partialPath"/>.</summary>
    public static string ValidatorPathOf(string partialPath) => partialPath + ".validator";

    /// <summary>
    /// The validator as stored beside a partial file for an answer's "ETag" and "Last-Modified" headers: "ETag: " and
    /// a strong tag, else "Last-Modified: " and the date, else empty (the host names no version). Weak tags cannot
    /// be sent as "If-Range".
    /// </summary>
    public static string ValidatorText(string? etag, string? lastModified)
    {
        if (!string.IsNullOrWhiteSpace(etag) && !etag.StartsWith("W/", StringComparison.Ordinal))
        {
            return "ETag: " + etag.Trim();
        }

        return string.IsNullOrWhiteSpace(lastModified) ? string.Empty : "Last-Modified: " + lastModified.Trim();
    }

    internal static string ValidatorOf(WebRequest answer)
        => ValidatorText(answer.GetResponseHeader("ETag"), answer.GetResponseHeader("Last-Modified"));

    private static string IfRangeValue(string validator)
    {
        var colon = validator.IndexOf(": ", StringComparison.Ordinal);
        return colon < 0 ? string.Empty : validator[(colon + 2)..];
    }

    // No validator file counts as empty: a partial file from a host that names no version.
    private string StoredValidator()
    {
        var path = ValidatorFilePath;
        return File.Exists(path) ? File.ReadAllText(path).Trim() : string.Empty;
    }

    // Written before the first byte of a new partial file, temp file then move, so a crash leaves old or new.
    private void WriteValidator(string validator)
    {
        var path = ValidatorFilePath;
        var temp = path + ".tmp";
        File.WriteAllText(temp, validator);
        File.Move(temp, path, overwrite: true);
    }

    // The partial file and its validator go together.
    private void DiscardPartial(string why)
    {
        Log.Warning("[DownloadMachine]: the partial file of " + args.Url + " is discarded: " + why);
        ClosePartial();
        File.Delete(args.ContinueCheckFilePath);
        File.Delete(ValidatorFilePath);
    }

    private static string Describe(string validator) => validator.Length == 0 ? "none" : validator;

    private string MismatchText(string stored) => string.Format(
        CultureInfo.InvariantCulture, "downloaded under validator {0}, the host now names {1}", Describe(stored), Describe(_validator));
}
