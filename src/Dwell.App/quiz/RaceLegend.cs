using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Quiz;

/// <summary>A line under the answers that says which car is whose, this player's first.</summary>
public sealed class RaceLegend : Behaviour
{
    public static readonly IReadOnlyList<string> CarColourNames = ["orange", "lime", "red", "cyan"];

    private string _shown = string.Empty;

    public Text? legendText { get; set; }

    /// <summary>"You: orange (blinking)   Name: lime ..." from the cars' racers, so a racer who left keeps their colour.</summary>
    public static string Describe(RaceManager race)
    {
        ArgumentNullException.ThrowIfNull(race);
        var parts = new List<string>();
        for (var i = 0; i < RaceManager.CarNames.Count && i < CarColourNames.Count; i++)
        {
            if (GameObject.Find(RaceManager.CarNames[i])?.GetComponent<CarController>()?.ParticipantId is not { } id)
            {
                continue;
            }

            if (id == race.MyParticipantId)
            {
                parts.Insert(0, $"You: {CarColourNames[i]} (blinking)");
            }
            else
            {
                parts.Add($"{race.GetParticipant(id)?.DisplayName ?? id}: {CarColourNames[i]}");
            }
        }

        return string.Join("   ", parts);
    }

    protected override void Update()
    {
        var text = RaceManager.Instance is { State: RaceState.Playing or RaceState.Finished } race ? Describe(race) : string.Empty;
        if (text != _shown && legendText is not null)
        {
            _shown = text;
            legendText.Value = text;
        }
    }
}
