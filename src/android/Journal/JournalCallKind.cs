namespace Bramble.Android;

/// <summary>What kind of Java call a journal entry records.</summary>
public enum JournalCallKind
{
    /// <summary>A static method call.</summary>
    Static,

    /// <summary>An object creation (constructor "&lt;init&gt;").</summary>
    NewObject,

    /// <summary>An instance method call by method id.</summary>
    Instance,
}
