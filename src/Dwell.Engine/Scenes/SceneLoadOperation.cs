namespace Dwell.Engine;

/// <summary>An asynchronous scene load: progress reaches 0.9 while it waits for activation, 1 when the scene is in.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    internal void ReportWaiting() => Report(0.9f);

    internal void Finish() => Complete();
}
