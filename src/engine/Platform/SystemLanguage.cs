namespace Bramble.Platform;

/// <summary>The device's system language. Chinese comes as simplified, traditional, or without a script.</summary>
public enum SystemLanguage
{
    /// <summary>A language this list does not name.</summary>
    Unknown = 0,

    /// <summary>Chinese reported without a script.</summary>
    Chinese,

    /// <summary>Chinese in simplified script.</summary>
    ChineseSimplified,

    /// <summary>Chinese in traditional script.</summary>
    ChineseTraditional,

    /// <summary>English.</summary>
    English,

    /// <summary>German.</summary>
    German,

    /// <summary>Spanish.</summary>
    Spanish,

    /// <summary>French.</summary>
    French,

    /// <summary>Indonesian.</summary>
    Indonesian,

    /// <summary>Japanese.</summary>
    Japanese,

    /// <summary>Korean.</summary>
    Korean,

    /// <summary>Portuguese.</summary>
    Portuguese,

    /// <summary>Russian.</summary>
    Russian,

    /// <summary>Thai.</summary>
    Thai,

    /// <summary>Vietnamese.</summary>
    Vietnamese,

    /// <summary>Italian.</summary>
    Italian,

    /// <summary>Arabic.</summary>
    Arabic,

    /// <summary>Dutch.</summary>
    Dutch,

    /// <summary>Polish.</summary>
    Polish,

    /// <summary>Turkish.</summary>
    Turkish,
}
