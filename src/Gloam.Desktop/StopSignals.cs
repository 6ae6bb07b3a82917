using System.Runtime.InteropServices;

namespace Gloam.Desktop;

/// <summary>
/// A request to stop from outside (the session logging out, `kill`, Ctrl+C in a terminal) ends the game
/// the way its Quit button does: the frame finishes, preferences are written, the window closes. A second
/// request while that is under way is not held back, so a game that no longer answers can still be ended.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private int _requests;

    /// <summary>Set from the signal's thread; the frame loop reads it.</summary>
    public bool Requested => Volatile.Read(ref _requests) > 0;

    public static StopSignals Listen()
    {
        var s = new StopSignals();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                s._registrations.Add(PosixSignalRegistration.Create(signal, s.OnSignal));
            }
            catch (Exception ex) when (ex is PlatformNotSupportedException or IOException)
            {
                // Not every system has each signal; the rest still count.
            }
        }
        return s;
    }

    /// <summary>The first request is held back for a clean stop; later ones take their usual course.</summary>
    internal void OnSignal(PosixSignalContext context) => context.Cancel = Interlocked.Increment(ref _requests) == 1;

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
