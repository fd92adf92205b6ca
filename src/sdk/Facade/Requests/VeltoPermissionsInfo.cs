namespace VeltoNS;

/// <summary>One Android permission to ask for, with the explanation shown to the player.</summary>
public class VeltoPermissionsInfo
{
    /// <summary>The explanation shown to the player.</summary>
    public string? purposeTitle;

    /// <summary>The Android permission name.</summary>
    public string? permissionName;

    /// <summary>Stores each argument in the field of its name.</summary>
    public VeltoPermissionsInfo(string? purposeTitle, string? permissionName)
    {
        this.purposeTitle = purposeTitle;
        this.permissionName = permissionName;
    }
}
