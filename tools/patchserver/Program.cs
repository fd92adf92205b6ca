namespace GameShell.PatchServer;

/// <summary>Entry point of the local patch server executable.</summary>
public static class Program
{
    /// <summary>Runs the server until it is stopped.</summary>
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("patchserver: not built yet (" + args.Length + " arguments)");
        return 1;
    }
}
