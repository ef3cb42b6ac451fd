using System.Runtime.InteropServices;
using Kartal.Platform.Logging;

namespace Kartal.Game.Startup;

/// <summary>
/// Turns SIGTERM, SIGINT (Ctrl+C) and SIGHUP into a request to stop after the current frame, so the game closes as
/// it does when its window is closed: the store committed, the cloud closed, the log flushed. Without this the
/// runtime ends the process at once and whatever the last seconds wrote is lost. A second signal while the game is
/// still closing is not held back: it ends the process.
/// </summary>
internal sealed class ShutdownSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = [];
    private int _signal;
    private int _received;

    public ShutdownSignals()
    {
        foreach (var signal in (PosixSignal[])[PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP])
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // Windows has no SIGHUP; the others still count.
            }
        }
    }

    /// <summary>Where a signal is noted; set once the session's log exists (a signal before that is only obeyed).</summary>
    public Log? Log
    {
        get => Volatile.Read(ref _log);
        set => Volatile.Write(ref _log, value);
    }

    private Log? _log;

    /// <summary>A stop was asked for; read once per frame by the loops.</summary>
    public bool Requested => Volatile.Read(ref _signal) != 0;

    /// <summary>The exit code that tells a shell which signal ended the game: 128 plus the signal's number.</summary>
    public int ExitCode => Volatile.Read(ref _signal) switch
    {
        0 => GameLauncher.Success,
        var number => 128 + number,
    };

    private void OnSignal(PosixSignalContext context)
    {
        int number = context.Signal switch
        {
            PosixSignal.SIGHUP => 1,
            PosixSignal.SIGINT => 2,
            _ => 15,
        };
        if (Interlocked.Exchange(ref _received, 1) != 0) return; // the second one ends the process
        context.Cancel = true;
        Log?.Info($"{context.Signal} received; the game closes after this frame.");
        Volatile.Write(ref _signal, number);
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
        _registrations.Clear();
    }
}
