namespace Dwell.Platform.Ads;

/// <summary>One full-screen advertisement: what it says, and its colours.</summary>
public sealed record Interstitial(string Title, string Body, Engine.Color Background, Engine.Color Foreground);

/// <summary>Where interstitials come from.</summary>
public interface IInterstitialSource
{
    string Name { get; }

    bool TryTake(out Interstitial interstitial);
}

/// <summary>The app's own advertisements for its experiences, in turn; always available.</summary>
public sealed class HouseInterstitials : IInterstitialSource
{
    private static readonly Interstitial[] Ads =
    [
        new("Team Match", "Three maps, two teams, one winner. Gather your friends in the lobby.", new(0.12f, 0.16f, 0.32f), new(1f, 0.85f, 0.3f)),
        new("Droids", "Guide your droids through the dungeon, alone or with the phones around you.", new(0.1f, 0.25f, 0.2f), new(0.6f, 1f, 0.7f)),
        new("Quiz Race", "Right answers move your car. Four players, one finish line.", new(0.3f, 0.1f, 0.12f), new(1f, 0.9f, 0.9f)),
    ];

    private int _next;

    public string Name => "house";

    public bool TryTake(out Interstitial interstitial)
    {
        interstitial = Ads[_next];
        _next = (_next + 1) % Ads.Length;
        return true;
    }
}
