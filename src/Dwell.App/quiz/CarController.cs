using Dwell.Engine;

namespace Dwell.App.Quiz;

/// <summary>Moves one car along the track to its racer's position; this player's car blinks.</summary>
public sealed class CarController : Behaviour
{
    /// <summary>World units per second a car moves at most.</summary>
    public const float MaxAnimSpeed = 2.0f;

    private bool mBlink;
    private string? mParticipantId;

    /// <summary>The car's x at position 0.</summary>
    public float StartX { get; set; }

    /// <summary>The car's x at position 100.</summary>
    public float EndX { get; set; }

    public string? ParticipantId => mParticipantId;

    public bool Blinking => mBlink;

    public void SetParticipantId(string? id) => mParticipantId = id;

    public void SetBlinking(bool blink) => mBlink = blink;

    public void MakeVisible(bool visible) => BehaviorUtils.MakeVisible(GameObject, visible);

    /// <summary>Forgets the racer, stops blinking and goes back to the start line.</summary>
    public void Reset()
    {
        mParticipantId = null;
        mBlink = false;
        var p = Transform.Position;
        Transform.Position = p with { X = StartX };
    }

    protected override void Update()
    {
        if (mParticipantId is null)
        {
            MakeVisible(false);
            return;
        }

        var race = RaceManager.Instance;
        if (race is null)
        {
            return;
        }

        var targetX = StartX + (race.GetRacerProgress(mParticipantId) * (EndX - StartX));
        var limit = MaxAnimSpeed * Time.DeltaTime;
        var step = Math.Clamp(targetX - Transform.Position.X, -limit, limit);
        Transform.Translate(new System.Numerics.Vector3(step, 0, 0), Space.World);
        if (mBlink)
        {
            MakeVisible((int)(Time.TimeSinceStart * 4f) % 3 != 0);
        }
    }
}
