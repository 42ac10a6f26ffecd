using System.Runtime.InteropServices;

namespace Kingsmarch.Desktop.Runs;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM asked of a long run, turned into a cancellation it can clean up after instead of
/// the process ending where it stands; the exit code is the shell's for that signal (130 and 143).
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly CancellationTokenSource source = new();
    private readonly List<PosixSignalRegistration> registrations = new();

    public CancellationToken token => source.Token;

    /// <summary>The exit code for the signal that asked the run to stop (0 until one has).</summary>
    public int exitCode { get; private set; }

    /// <summary>The signal's name, for the line that says the run stopped.</summary>
    public string? signalName { get; private set; }

    /// <summary>Listens for the signals; <paramref name="listen"/> false gives a stop that only <see cref="Stop"/> asks for (tests).</summary>
    public StopSignals(bool listen = true)
    {
        if (!listen)
            return;
        foreach ((PosixSignal signal, int code, string name) in new[] { (PosixSignal.SIGINT, 130, "SIGINT"), (PosixSignal.SIGTERM, 143, "SIGTERM") })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    // The run ends by itself once its work has noticed; a second signal ends it at once.
                    context.Cancel = !source.IsCancellationRequested;
                    Stop(code, name);
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // A system without that signal keeps its own default.
            }
        }
    }

    public void Stop(int code, string name)
    {
        lock (source)
        {
            if (exitCode == 0)
                (exitCode, signalName) = (code, name);
        }
        source.Cancel();
    }

    public void Dispose()
    {
        foreach (PosixSignalRegistration r in registrations)
            r.Dispose();
        source.Dispose();
    }
}
