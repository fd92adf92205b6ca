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
    public string ValidatorFilePath => args.ContinueCheckFilePath + ".validator";

    // "ETag: <tag>" for a strong tag, else "Last-Modified: <date>", else empty (the host names no version).
    // Weak tags cannot be sent as "If-Range".
    internal static string ValidatorOf(WebRequest answer)
    {
        var tag = answer.GetResponseHeader("ETag");
        if (!string.IsNullOrWhiteSpace(tag) && !tag.StartsWith("W/", StringComparison.Ordinal))
        {
            return "ETag: " + tag.Trim();
        }

        var modified = answer.GetResponseHeader("Last-Modified");
        return string.IsNullOrWhiteSpace(modified) ? string.Empty : "Last-Modified: " + modified.Trim();
    }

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
