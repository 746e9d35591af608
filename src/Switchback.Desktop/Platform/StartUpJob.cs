using System.Runtime.ExceptionServices;

namespace Switchback.Desktop.Platform;

/// <summary>
/// Start-up work on a thread of its own, so the window can open meanwhile. Its result is null when the game cannot
/// start. <see cref="ThenIfRunning"/> hands more work to the same thread, to run right after; <see cref="Join"/>
/// waits and rethrows what the work threw, as if it had run on the caller's thread.
/// </summary>
public sealed class StartUpJob<T> where T : class
{
    readonly Func<T?> _work;
    Thread? _thread;
    ExceptionDispatchInfo? _failure;
    Action<T>? _then;
    bool _worked;
    volatile bool _done;
    readonly object _gate = new();

    StartUpJob(Func<T?> work) => _work = work;

    public static StartUpJob<T> Start(Func<T?> work)
    {
        var job = new StartUpJob<T>(work);
        // building a scene recurses through its hierarchy: the main thread's stack size, not a worker's
        job._thread = new Thread(job.Run, 8 * 1024 * 1024) { Name = "start-up", IsBackground = true };
        job._thread.Start();
        return job;
    }

    /// <summary>The work and whatever was handed on to it have finished.</summary>
    public bool Done => _done;

    /// <summary>What the work made, once it is done (null before, or when the game cannot start).</summary>
    public T? Result { get; private set; }

    /// <summary>Hands <paramref name="then"/> to the job's thread to run on its result, unless the work is over
    /// already; says whether it was taken.</summary>
    public bool ThenIfRunning(Action<T> then)
    {
        lock (_gate)
        {
            if (_worked) return false;
            _then = then;
            return true;
        }
    }

    void Run()
    {
        try
        {
            var result = _work();
            Action<T>? then;
            lock (_gate) { _worked = true; then = _then; Result = result; }
            if (result != null) then?.Invoke(result);
        }
        catch (Exception e) { _failure = ExceptionDispatchInfo.Capture(e); }
        finally
        {
            lock (_gate) _worked = true;
            _done = true;
        }
    }

    public T? Join()
    {
        Wait();
        _failure?.Throw();
        return Result;
    }

    /// <summary>Waits for the job without caring how it went.</summary>
    public void Wait() => _thread?.Join();
}
