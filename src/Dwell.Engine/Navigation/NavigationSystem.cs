namespace Dwell.Engine;

/// <summary>The device's walkable grid and its agents, which walk their paths in the update phase after the behaviours.</summary>
public sealed class NavigationSystem : DeviceSystem
{
    private readonly List<NavMeshAgent> _agents = [];
    private NavMeshAgent[] _snapshot = [];
    private bool _changed;

    /// <summary>The ground agents and navigation queries use; null until a grid is baked or set.</summary>
    public NavGrid? Grid { get; set; }

    internal void Add(NavMeshAgent agent)
    {
        if (!_agents.Contains(agent))
        {
            _agents.Add(agent);
            _changed = true;
        }
    }

    internal void Remove(NavMeshAgent agent) => _changed |= _agents.Remove(agent);

    public override void Update()
    {
        if (_changed)
        {
            _snapshot = [.. _agents];
            _changed = false;
        }

        var dt = Device.Time.FrameDeltaTime;
        foreach (var agent in _snapshot)
        {
            if (!agent.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                agent.Step(dt);
            }
            catch (Exception ex)
            {
                Device.Log.Error($"Error in NavMeshAgent.Update ({agent.GameObject.Name})\n{ex}");
            }
        }
    }
}
