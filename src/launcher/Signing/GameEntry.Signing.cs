namespace GameShell.Launcher;

public sealed partial class GameEntry
{
    // Lets a target record through to planning only with a valid statement when the studio's keys are configured.
    private readonly ReleaseStatementGate statementGate = new();
}
