/*
 * Players join and leave through their OnEnable and OnDisable, and Animate advances them from a
 * snapshot array. The snapshot is rebuilt only after the list changes, so a player may add or
 * remove others mid-pass without breaking the loop.
 */
namespace Dwell.Engine;

/// <summary>Advances the device's enabled animators and clip players in the animation phase, in the order they were enabled.</summary>
internal sealed class AnimationSystem : DeviceSystem
{
    private readonly List<Behaviour> _players = [];
    private Behaviour[] _snapshot = [];
    private bool _changed;

    public void Add(Behaviour player)
    {
        if (!_players.Contains(player))
        {
            _players.Add(player);
            _changed = true;
        }
    }

    /// <summary>
    /// The |= keeps an earlier pending change when this player was not listed.
    /// </summary>
    public void Remove(Behaviour player) => _changed |= _players.Remove(player);

    public override void Animate(float deltaTime)
    {
        if (_changed)
        {
            _snapshot = [.. _players];
            _changed = false;
        }

        var unscaled = Device.Time.UnscaledDeltaTime;
        foreach (var player in _snapshot)
        {
            // A player disabled earlier in this pass is still in the snapshot.
            if (!player.IsActiveAndEnabled)
            {
                continue;
            }

            // Caught per player, so one that throws doesn't stop those after it.
            try
            {
                switch (player)
                {
                    case Animator animator:
                        animator.Animate(deltaTime, unscaled);
                        break;
                    case Animation animation:
                        animation.Advance(deltaTime);
                        break;
                }
            }
            catch (Exception ex)
            {
                Device.Log.Error($"Error in {player.GetType().Name}.Update ({player.GameObject.Name})\n{ex}");
            }
        }
    }
}
