namespace Bramble.Android;

/// <summary>The Java kind of a bridge argument. A method is matched by the kinds of its arguments.</summary>
public enum JavaKind
{
#pragma warning disable CA1720 // Named after the Java types they stand for.
    /// <summary>A <c>java.lang.String</c>, possibly null.</summary>
    String,

    /// <summary>A Java <c>boolean</c>.</summary>
    Boolean,

    /// <summary>A Java <c>int</c>.</summary>
    Int,

    /// <summary>A Java <c>long</c>.</summary>
    Long,

    /// <summary>A Java <c>float</c>.</summary>
    Float,

    /// <summary>A Java object reference (an object handle), possibly null.</summary>
    Object,
#pragma warning restore CA1720

    /// <summary>A <c>java.lang.Class</c> object standing for an opened class.</summary>
    Class,
}
