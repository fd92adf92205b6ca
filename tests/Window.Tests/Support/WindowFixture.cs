using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Bramble.Window;

namespace GameShell.Window.Tests.Support;

/// <summary>
/// Owns the one window of the test process on a thread of its own: GL calls only work on the thread that
/// opened the window, while xunit moves tests between pool threads. Test bodies are sent to that thread.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    private readonly BlockingCollection<Action> _work = [];
    private readonly Thread? _thread;
    private WindowHost? _host;

    public WindowFixture()
    {
        Artifacts = Path.Combine(Path.GetTempPath(), "gameshell-window-tests", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(Artifacts);
        if (!Display.IsAvailable)
        {
            return;
        }

        _thread = new Thread(() =>
        {
            foreach (var action in _work.GetConsumingEnumerable())
            {
                action();
            }
        })
        { IsBackground = true, Name = "window" };
        _thread.Start();
    }

    /// <summary>Folder for screenshots and capture files of this run.</summary>
    public string Artifacts { get; }

    /// <summary>Runs <paramref name="body"/> on the window thread with an open window (reopened when a test closed it).</summary>
    public void Run(Action<WindowHost> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try
            {
                if (_host is null || !_host.IsOpen)
                {
                    _host = new WindowHost(new WindowHostOptions { PersistentDataPath = Path.Combine(Artifacts, "persistent"), Title = "GameShell window tests", KeepLogInMemory = true });
                }

                _host.Engine.MakeCurrent();
                body(_host);
            }
            catch (Exception ex)
            {
                failure = ExceptionDispatchInfo.Capture(ex);
            }
            finally
            {
                done.Set();
            }
        });
        if (!done.Wait(TimeSpan.FromSeconds(60)))
        {
            throw new TimeoutException("The window thread did not finish the test in 60 s.");
        }

        failure?.Throw();
    }

    public void Dispose()
    {
        if (_thread is not null)
        {
            _work.Add(() => _host?.Close());
            _work.CompleteAdding();
            _thread.Join(TimeSpan.FromSeconds(10));
        }

        _work.Dispose();
    }
}
