namespace Bramble.Android;

/// <summary>The declared result of a Java method; part of the method's signature.</summary>
public enum JavaResultKind
{
    /// <summary>No result (<c>void</c>).</summary>
    Void,

    /// <summary>A Java <c>boolean</c>.</summary>
    Boolean,

#pragma warning disable CA1720 // Named after the Java types they stand for.
    /// <summary>A Java <c>int</c>.</summary>
    Int,

    /// <summary>A Java <c>long</c>.</summary>
    Long,

    /// <summary>A Java <c>float</c>.</summary>
    Float,

    /// <summary>A <c>java.lang.String</c>, possibly null.</summary>
    String,

    /// <summary>An object reference, possibly null.</summary>
    Object,
#pragma warning restore CA1720
}
