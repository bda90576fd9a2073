namespace Dwell.Cluster.Gateway;

/// <summary>
/// One client's requests, applied one after another in the order they came: at once while none is pending,
/// else after the pending ones. A request that waits on grains holds the next ones back without holding a thread.
/// </summary>
internal sealed class RequestQueue(Action<string, Exception> failed)
{
    private readonly Queue<(string Name, Func<Task> Run)> _waiting = new();
    private bool _busy;

    /// <summary>True when nothing is pending: the caller applies its request now, then calls <see cref="Exit"/>.</summary>
    public bool TryEnter()
    {
        lock (_waiting)
        {
            if (_busy)
            {
                return false;
            }

            _busy = true;
            return true;
        }
    }

    /// <summary>Applies the request now when nothing is pending, else once the pending ones are done.</summary>
    public void Run(string name, Func<Task> request)
    {
        lock (_waiting)
        {
            if (_busy)
            {
                _waiting.Enqueue((name, request));
                return;
            }

            _busy = true;
        }

        Drain(name, request);
    }

    /// <summary>Ends the request applied after <see cref="TryEnter"/>, and starts the next.</summary>
    public void Exit()
    {
        (string Name, Func<Task> Run) next;
        lock (_waiting)
        {
            if (!_waiting.TryDequeue(out next))
            {
                _busy = false;
                return;
            }
        }

        Drain(next.Name, next.Run);
    }

    private void Drain(string name, Func<Task> request)
    {
        while (true)
        {
            Task task;
            try
            {
                task = request();
            }
            catch (Exception e)
            {
                task = Task.FromException(e);
            }

            if (!task.IsCompleted)
            {
                task.ContinueWith(
                    done =>
                    {
                        Report(name, done);
                        Exit();
                    },
                    CancellationToken.None,
                    TaskContinuationOptions.None,
                    TaskScheduler.Default);
                return;
            }

            Report(name, task);
            lock (_waiting)
            {
                if (!_waiting.TryDequeue(out var next))
                {
                    _busy = false;
                    return;
                }

                (name, request) = next;
            }
        }
    }

    private void Report(string name, Task done)
    {
        if (done.Exception is { } e)
        {
            failed(name, e.InnerException ?? e);
        }
    }
}
