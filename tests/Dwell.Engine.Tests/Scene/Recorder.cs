namespace Dwell.Engine.Tests.SceneGraph;

/// <summary>Writes every hook it receives into a shared journal as "name:Hook".</summary>
internal class Recorder : Behaviour
{
    [ThreadStatic]
    private static List<string>? t_journal;

    /// <summary>Recorders made after this call write into the returned journal (hooks start during creation).</summary>
    public static List<string> NewJournal() => t_journal = [];

    public List<string> Journal = t_journal ?? [];

    public Action<Recorder>? OnUpdate;

    protected internal override void Awake() => Note("Awake");

    protected internal override void OnEnable() => Note("OnEnable");

    protected internal override void Start() => Note("Start");

    protected internal override void FixedUpdate() => Note("FixedUpdate");

    protected internal override void Update()
    {
        Note("Update");
        OnUpdate?.Invoke(this);
    }

    protected internal override void LateUpdate() => Note("LateUpdate");

    protected internal override void OnDisable() => Note("OnDisable");

    protected internal override void OnDestroy() => Note("OnDestroy");

    private void Note(string hook) => Journal.Add($"{Name}:{hook}");
}
