/*
 * Holds the table that decides which settings exist and how AppSettings treats them. AppSettings
 * exposes it as Known and consults it whenever a value is set: a key without a row is refused, and
 * the row's kind selects the check the value must pass. LoadEnvironment walks the rows to find
 * their variables, and Describe walks them to print the values that are set. A new setting
 * therefore needs a row here before a file or variable can supply it.
 */
namespace GameShell.App.Settings;

/// <summary>The known settings keys.</summary>
internal static class SettingCatalog
{
    /// <summary>
    /// Each row gives the key, its kind, whether it is secret, and a description. The kind sets the
    /// check: Url needs an absolute http or https address, Count takes digits only, so "0" passes
    /// while "-1" and "1.5" fail, and KeyList must parse entry by entry. Text and List values are
    /// accepted unchecked. A true flag makes Describe print "archive.password = (set)" in place of
    /// the value. Defaults named in descriptions are only words: an unset key yields the fallback
    /// its reader passes. Row order is the order of Describe's lines and of the environment
    /// lookups.
    /// </summary>
    internal static readonly SettingDefinition[] All =
    [
        new("hotpatch.host.production", SettingKind.Url, false, "hot-patch service for the channel codes korrin_wraith"),
        new("hotpatch.host.production2", SettingKind.Url, false, "hot-patch service for korrin_wraithgat, korrin_wraithhwt, korrin_wraithjp"),
        new("hotpatch.host.test", SettingKind.Url, false, "hot-patch test service (korrin_wraithnb, korrin_wraithtest, and every query with the debug flag)"),
        new("hotpatch.key.production", SettingKind.Text, true, "per-environment key of the first production service (not sent)"),
        new("hotpatch.key.production2", SettingKind.Text, true, "per-environment key of the second production service (not sent)"),
        new("hotpatch.key.test", SettingKind.Text, true, "per-environment key of the test service (not sent)"),
        new("hotpatch.key.editor", SettingKind.Text, true, "key of the editor environment (not sent)"),
        new("hotpatch.allowPlainHttpHosts", SettingKind.List, false, "loopback http hosts (host:port) that may be queried without TLS, for local servers"),
        new("content.baseUrl.home", SettingKind.Url, false, "first content host, home market (origin + /App)"),
        new("content.baseUrl.home2", SettingKind.Url, false, "second content host, home market"),
        new("content.baseUrl.oversea", SettingKind.Url, false, "first content host, overseas editions"),
        new("content.baseUrl.oversea2", SettingKind.Url, false, "second content host, overseas editions"),
        new("net.connectTimeoutSeconds", SettingKind.Count, false, "seconds a web request waits to connect to a host, 0 for no limit (default 10)"),
        new("net.idleTimeoutSeconds", SettingKind.Count, false, "seconds a web request waits without receiving a byte before it fails, 0 for no limit (default 30)"),
        new("net.lowSpeedBytesPerSecond", SettingKind.Count, false, "lowest average speed in bytes per second a download keeps over net.lowSpeedSeconds, else it fails; 0 for no limit (default 1024)"),
        new("net.lowSpeedSeconds", SettingKind.Count, false, "window in seconds over which net.lowSpeedBytesPerSecond is measured, 0 for no limit (default 60)"),
        new("archive.password", SettingKind.Text, true, "password of the patch archives"),
        new("archive.memoryBudgetMib", SettingKind.Count, false, "largest archive in MiB held in memory as one array; larger ones are downloaded into their partial file and unpacked from it (default 256)"),
        new("code.metadataModules", SettingKind.List, false, "file names of the five metadata modules, in load order"),
        new("oss.publicBaseUrl", SettingKind.Url, false, "public base address of the upload bucket (scheme, host and any path, no trailing slash)"),
        new("oss.endpoint", SettingKind.Url, false, "S3-compatible service the bench's uploads go to (scheme, host and port)"),
        new("oss.accessKeyId", SettingKind.Text, true, "access key id of the upload bucket"),
        new("oss.accessKeySecret", SettingKind.Text, true, "secret access key of the upload bucket"),
        new("media.photoFolder", SettingKind.Text, false, "desktop folder standing for the phone's photo folder (default: <persistent folder>.gallery/DCIM)"),
        new("device.network", SettingKind.Text, false, "reachability the app reports: lan, carrier or none"),
        new("device.freeMb", SettingKind.Count, false, "free megabytes of external storage the app reports"),
        new("device.language", SettingKind.Text, false, "system language the app reports (English, ChineseSimplified, Thai, ...)"),
        new("sdk.profile", SettingKind.Text, false, "SDK emulator profile file"),
        new("signing.publicKeys", SettingKind.KeyList, false, "the studio's public keys for release statements (base64 of ECDSA P-256 SubjectPublicKeyInfo); when set, only records signed by one of them are installed"),
        new("app.persistentDir", SettingKind.Text, false, "persistent data folder (default: the user's data directory)"),
    ];
}
