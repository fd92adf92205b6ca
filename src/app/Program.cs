namespace GameShell.App;

/// <summary>Entry point of the desktop app.</summary>
public static class Program
{
    /// <summary>Starts the app; see the README for the options.</summary>
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("gameshell: the desktop app is not built yet (" + args.Length + " arguments)");
        return 2;
    }
}
