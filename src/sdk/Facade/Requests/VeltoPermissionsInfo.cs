namespace VeltoNS;

/// <summary>One Android permission to ask for, with the explanation shown to the player.</summary>
public class VeltoPermissionsInfo
{
#pragma warning disable CA1051 // Records are public classes with public fields: the game's code and their JSON form use them.
    /// <summary>The explanation shown to the player.</summary>
    public string? purposeTitle;

    /// <summary>The Android permission name.</summary>
    public string? permissionName;
#pragma warning restore CA1051

    /// <summary>Stores each argument in the field of its name.</summary>
    public VeltoPermissionsInfo(string? purposeTitle, string? permissionName)
    {
        this.purposeTitle = purposeTitle;
        this.permissionName = permissionName;
    }
}
