namespace GameShell.PatchServer;

/// <summary>Waits for Ctrl+C or SIGTERM, the way the tools' executables end a run.</summary>
public static class StopSignal
{
    /// <summary>Returns when the process is asked to stop, after printing <paramref name="stoppingLine"/>.</summary>
    public static async Task WaitAsync(string stoppingLine)
    {
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
            {
                c.Cancel = true;
                stop.Cancel();
            });
        try
        {
            await Task.Delay(Timeout.Infinite, stop.Token);
        }
        catch (OperationCanceledException)
        {
            Console.WriteLine(stoppingLine);
        }
    }
}
