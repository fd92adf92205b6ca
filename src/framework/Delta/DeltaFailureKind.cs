namespace Framework.Inner;

/// <summary>Why a delta could not be applied. Every kind means: download the full archive instead.</summary>
public enum DeltaFailureKind
{
    /// <summary>The delta archive is damaged, cannot be opened with the password, or its manifest is unreadable or contradicts its entries.</summary>
    DamagedDelta,

    /// <summary>The delta is for another archive, other versions or other file lists than the installed and target records.</summary>
    WrongDelta,

    /// <summary>A path in the delta or a record lies outside the folder.</summary>
    PathOutside,

    /// <summary>An installed file the delta keeps or patches is missing or differs from the installed record.</summary>
    OldFileDiffers,

    /// <summary>The delta removes a file that the installed folder does not hold.</summary>
    RemovedFileMissing,

    /// <summary>A patch makes a result of another size than the delta names.</summary>
    WrongOutputSize,

    /// <summary>A patch's result does not have its digest.</summary>
    PatchResultDiffers,

    /// <summary>A file of the staging folder does not have the target record's digest.</summary>
    ResultDiffers,

    /// <summary>The staging folder could not be written (no space, no access, or it is not empty).</summary>
    WriteFailed,
}
