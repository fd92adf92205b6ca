namespace GameShell.ReleaseConsole.Actions;

/// <summary>One line of the audit log: who did what when, and what devices got before and after.</summary>
public sealed record AuditEntry(DateTimeOffset Time, string Who, string Action, string Channel, string Before, string After);
