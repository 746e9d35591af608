using System.Runtime.InteropServices;

namespace Switchback.Desktop;

/// <summary>Ctrl+C and SIGTERM end the frame loop instead of the process, so the summary is printed
/// and the preferences are flushed as on a normal exit.</summary>
public sealed class StopSignal : IDisposable
{
    readonly List<PosixSignalRegistration> _registrations = new();
    volatile bool _requested;

    public bool Requested => _requested;

    /// <summary>Raised (on the signal's own thread) when a signal has asked a run to stop.</summary>
    public static event Action? StopAsked;

    public StopSignal()
    {
        foreach (var s in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try { _registrations.Add(PosixSignalRegistration.Create(s, Handle)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    void Handle(PosixSignalContext context)
    {
        // a second signal while the loop is winding down ends the process the usual way
        if (_requested) return;
        context.Cancel = true;
        _requested = true;
        StopAsked?.Invoke();
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
