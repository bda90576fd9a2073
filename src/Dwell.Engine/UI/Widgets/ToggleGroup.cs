namespace Dwell.Engine.UI;

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public class ToggleGroup : Behaviour
{
    [NonSerialized]
    private readonly List<Toggle> _toggles = [];

    /// <summary>Whether all toggles may be off at once.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void RegisterToggle(Toggle toggle)
    {
        if (!_toggles.Contains(toggle))
        {
            _toggles.Add(toggle);
        }
    }

    internal void UnregisterToggle(Toggle toggle) => _toggles.Remove(toggle);

    /// <summary>Turns every other toggle off because <paramref name="toggle"/> came on.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        foreach (var t in _toggles.ToArray())
        {
            if (ReferenceEquals(t, toggle))
            {
                continue;
            }

            if (sendCallback)
            {
                t.IsOn = false;
            }
            else
            {
                t.SetIsOnWithoutNotify(false);
            }
        }
    }

    public bool AnyTogglesOn() => _toggles.Exists(static t => t.IsOn);

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(static t => t.IsOn).ToArray();

    /// <summary>The first toggle that is on, if any.</summary>
    public Toggle? GetFirstActiveToggle() => _toggles.Find(static t => t.IsOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var old = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray())
        {
            if (sendCallback)
            {
                t.IsOn = false;
            }
            else
            {
                t.SetIsOnWithoutNotify(false);
            }
        }

        AllowSwitchOff = old;
    }

    /// <summary>With switch-off not allowed and no toggle on, the first comes on; with several on, only the first stays on.</summary>
    public void EnsureValidState()
    {
        if (!AllowSwitchOff && !AnyTogglesOn() && _toggles.Count > 0)
        {
            _toggles[0].IsOn = true;
            NotifyToggleOn(_toggles[0]);
        }

        var on = _toggles.Where(static t => t.IsOn).ToArray();
        if (on.Length > 1)
        {
            NotifyToggleOn(on[0]);
        }
    }

    protected internal override void Start() => EnsureValidState();
}
