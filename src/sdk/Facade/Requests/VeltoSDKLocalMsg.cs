namespace VeltoNS;

/// <summary>A local notification to schedule. Sent to Java as five strings in field order.</summary>
public class VeltoSDKLocalMsg
{
#pragma warning disable CA1051 // Records are public classes with public fields: the game's code and their JSON form use them.
    /// <summary>Title of the notification.</summary>
    public string? title;

    /// <summary>Body of the notification.</summary>
    public string? content;

    /// <summary>Due date, in the native SDK's format.</summary>
    public string? date;

    /// <summary>Due hour, in the native SDK's format.</summary>
    public string? hour;

    /// <summary>Due minute, in the native SDK's format.</summary>
    public string? min;
#pragma warning restore CA1051

    /// <summary>Stores each argument in the field of its name.</summary>
    public VeltoSDKLocalMsg(string? title, string? content, string? date, string? hour, string? min)
    {
        this.title = title;
        this.content = content;
        this.date = date;
        this.hour = hour;
        this.min = min;
    }
}
