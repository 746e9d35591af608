namespace Switchback.Engine;

public sealed partial class Runtime
{
    readonly List<(string Key, Action Work)> _idleWork = new();
    bool _idleStarted;
    static int s_idleInFlight;

    /// <summary>Whether idle work started by any run of this process is still going (it outlives its run, as its
    /// caches are kept).</summary>
    public static bool IdleWorkInFlight => Volatile.Read(ref s_idleInFlight) > 0;

    static void StartIdle(Action work)
    {
        Interlocked.Increment(ref s_idleInFlight);
        Task.Run(() =>
        {
            try { work(); }
            finally { Interlocked.Decrement(ref s_idleInFlight); }
        });
    }

    /// <summary>
    /// Work that can wait, such as preparing a scene nobody has asked for yet, filed under <paramref name="key"/>:
    /// started on a worker thread once the first frame is on screen (at the start of the second frame), so it never
    /// competes with getting the game up; at once if that has happened. <see cref="StartIdleWorkOnly"/> narrows it
    /// to what a run needs.
    /// </summary>
    public void RunWhenIdle(string key, Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (_idleWork)
        {
            if (!_idleStarted) { _idleWork.Add((key, work)); return; }
        }
        StartIdle(work);
    }

    /// <summary>A run that opens straight into what <paramref name="key"/> prepares: its work starts now, and the rest is
    /// dropped (it only prepares ahead; whatever it makes is made on demand when it is needed).</summary>
    public void StartIdleWorkOnly(string key) => StartIdleWork(w => w.Key == key);

    void StartIdleWorkAfterFirstFrame()
    {
        if (_idleStarted || Clock.FrameCount < 1) return;
        StartIdleWork(static _ => true);
    }

    /// <summary>Starts the filed work that <paramref name="wanted"/> keeps and drops the rest; later work starts at once.</summary>
    void StartIdleWork(Func<(string Key, Action Work), bool> wanted)
    {
        Action[] work;
        lock (_idleWork)
        {
            _idleStarted = true;
            work = _idleWork.Where(wanted).Select(w => w.Work).ToArray();
            _idleWork.Clear();
        }
        foreach (var w in work) StartIdle(w);
    }
}
