namespace GameShell.Records;

/// <summary>How <see cref="HotUpdateConfigJson.Write"/> spaces and escapes a record; every form reads back the same.</summary>
public enum VersionRecordForm
{
    /// <summary>
    /// What devices write (the installed record, the update marker): four-space indent, only the characters JSON
    /// requires escaped, so Chinese labels stay readable.
    /// </summary>
    Device,

    /// <summary>
    /// What the studio's packer and publishers write (release folders, the service's "content", the text a statement
    /// signs): two-space indent, everything outside printable ASCII and the HTML-sensitive characters escaped.
    /// </summary>
    Studio,
}
