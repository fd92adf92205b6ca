namespace GameShell.Framework.Tests.Support;

/// <summary>A theory over archives made by real archivers: skipped, naming them, where one is not installed.</summary>
public sealed class ArchiverTheoryAttribute : TheoryAttribute
{
    public ArchiverTheoryAttribute()
    {
        var missing = new[] { "zip", "bsdtar", Archivers.SevenZip }.Where(t => Archivers.Find(t) is null).ToList();
        if (missing.Count > 0)
        {
            Skip = "Not installed: " + string.Join(", ", missing) + " (./test.sh installs zip, libarchive-tools and 7zip).";
        }
    }
}
