using System.Runtime.CompilerServices;

// Tests reach the clock-taking time stamp and the share JSON writer.
[assembly: InternalsVisibleTo("GameShell.Sdk.Tests")]
