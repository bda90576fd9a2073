namespace Dwell.Platform.Load;

/// <summary>One harness process of a run, as the run's conductor sees it: this one, or a child.</summary>
internal interface IHarnessProcess : IDisposable
{
    /// <summary>Waits until its clients are in their rooms (or the setup time is up): how many are, or why it failed.</summary>
    (int InRooms, string? Failure) AwaitReady();

    /// <summary>Start sending at this moment of machine time.</summary>
    void Go(long startStamp);

    /// <summary>Nothing is sent: hand in what the setup did.</summary>
    void End();

    /// <summary>Waits for its figures, or why it failed.</summary>
    (LoadShare? Share, string? Failure) AwaitShare();
}

/// <summary>The clients in this process: the run of one harness process.</summary>
internal sealed class ThisHarnessProcess(LoadPlan plan, Action<string>? progress) : IHarnessProcess
{
    private readonly LoadShareRun _run = new(plan, 0, 1, progress);
    private Task<int>? _setup;
    private Task<LoadShare>? _share;

    public void Begin() => _setup = Task.Factory.StartNew(_run.Setup, TaskCreationOptions.LongRunning);

    public (int InRooms, string? Failure) AwaitReady() => (_setup!.GetAwaiter().GetResult(), null);

    public void Go(long startStamp) => _share = Task.Factory.StartNew(() => _run.Measure(startStamp), TaskCreationOptions.LongRunning);

    public void End() => _share = Task.FromResult(_run.Unmeasured());

    public (LoadShare? Share, string? Failure) AwaitShare() => (_share!.GetAwaiter().GetResult(), null);

    public void Dispose() => _run.Dispose();
}
