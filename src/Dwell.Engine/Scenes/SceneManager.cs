namespace Dwell.Engine;

/// <summary>
/// The device's scenes: named builders that create a scene's objects in code, named scene lists for loading by
/// index, and loads that happen at the end of the frame. An unknown name or index is logged and changes nothing.
/// </summary>
public sealed class SceneManager
{
    private const string DefaultList = "main";
    private readonly Device _device;
    private readonly Dictionary<string, Action<Device>> _builders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string[]> _lists = new(StringComparer.Ordinal) { [DefaultList] = [] };
    private readonly List<string> _listOrder = [DefaultList];
    private PendingLoad? _pending;

    internal SceneManager(Device device) => _device = device;

    public Scene ActiveScene { get; private set; } = new(string.Empty, -1);

    /// <summary>The scene list that index loads use.</summary>
    public string ActiveList { get; private set; } = DefaultList;

    public IReadOnlyCollection<string> RegisteredScenes => _builders.Keys;

    /// <summary>Raised after a scene is built, before any of its behaviours start.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised before the old scene's objects are destroyed.</summary>
    public event Action<Scene>? SceneUnloading;

    public void Register(string name, Action<Device> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        _builders[name] = builder;
    }

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public void DefineList(string listName, params string[] sceneNames)
    {
        ArgumentException.ThrowIfNullOrEmpty(listName);
        if (!_lists.ContainsKey(listName))
        {
            _listOrder.Add(listName);
        }

        _lists[listName] = [.. sceneNames];
    }

    /// <summary>Selects the list that index loads use; an experience selects its own when entered.</summary>
    public void UseList(string listName)
    {
        if (!_lists.ContainsKey(listName))
        {
            _device.Log.Error($"Error in UseList ()\nno scene list named \"{listName}\"");
            return;
        }

        ActiveList = listName;
        if (ActiveScene.IsValid)
        {
            ActiveScene = ActiveScene with { BuildIndex = Array.IndexOf(_lists[ActiveList], ActiveScene.Name) };
        }
    }

    public IReadOnlyList<string> List(string listName) => _lists.TryGetValue(listName, out var l) ? l : [];

    public int SceneCountInList => _lists[ActiveList].Length;

    public Scene GetActiveScene() => ActiveScene;

    /// <summary>Loads a scene by name at the end of this frame.</summary>
    public void LoadScene(string name) => Request(Resolve(name), async: false);

    /// <summary>Loads the scene at that index of the list in use, at the end of this frame.</summary>
    public void LoadScene(int index) => Request(Resolve(index), async: false);

    public SceneLoadOperation? LoadSceneAsync(string name) => Request(Resolve(name), async: true);

    public SceneLoadOperation? LoadSceneAsync(int index) => Request(Resolve(index), async: true);

    /// <summary>Builds a scene now, outside the frame (start-up, tests).</summary>
    public void LoadNow(string name)
    {
        var target = Resolve(name);
        if (target is not null)
        {
            using (_device.Enter())
            {
                Swap(target.Value.Name, target.Value.Index, target.Value.List);
            }
        }
    }

    internal void RunPendingLoad()
    {
        if (_pending is not { } load)
        {
            return;
        }

        if (load.Operation is { AllowSceneActivation: false } waiting)
        {
            waiting.ReportWaiting();
            return;
        }

        _pending = null;
        Swap(load.Name, load.Index, load.List);
        load.Operation?.Finish();
    }

    private SceneLoadOperation? Request((string Name, int Index, string List)? target, bool async)
    {
        if (target is not { } t)
        {
            return null;
        }

        var operation = async ? new SceneLoadOperation(t.Name) : null;
        operation?.ReportWaiting();
        _pending = new PendingLoad(t.Name, t.Index, t.List, operation);
        return operation;
    }

    private (string Name, int Index, string List)? Resolve(string name)
    {
        if (name is null || !_builders.ContainsKey(name))
        {
            _device.Log.Error($"Error in LoadScene ({name})\nScene '{name}' couldn't be loaded: no scene of that name is registered");
            return null;
        }

        // A scene outside the list in use belongs to another experience: entering it selects that one's list.
        var list = Array.IndexOf(_lists[ActiveList], name) >= 0
            ? ActiveList
            : _listOrder.FirstOrDefault(l => Array.IndexOf(_lists[l], name) >= 0) ?? ActiveList;
        return (name, Array.IndexOf(_lists[list], name), list);
    }

    private (string Name, int Index, string List)? Resolve(int index)
    {
        var list = _lists[ActiveList];
        if (index < 0 || index >= list.Length || !_builders.ContainsKey(list[index]))
        {
            _device.Log.Error($"Error in LoadScene ({index})\nScene with index {index} couldn't be loaded: the list \"{ActiveList}\" has {list.Length} scenes");
            return null;
        }

        return (list[index], index, ActiveList);
    }

    private void Swap(string name, int index, string list)
    {
        if (ActiveScene.IsValid)
        {
            SceneUnloading?.Invoke(ActiveScene);
        }

        foreach (var root in _device.Roots.Snapshot())
        {
            if (!root.SurvivesSceneLoad)
            {
                _device.Destroyer.DestroyNow(root);
            }
        }

        ActiveList = list;
        ActiveScene = new Scene(name, index);
        try
        {
            _builders[name](_device);
        }
        catch (Exception ex)
        {
            _device.Log.Error($"Error in LoadScene ({name})\n{ex}");
        }

        SceneLoaded?.Invoke(ActiveScene);
    }

    private readonly record struct PendingLoad(string Name, int Index, string List, SceneLoadOperation? Operation);
}
