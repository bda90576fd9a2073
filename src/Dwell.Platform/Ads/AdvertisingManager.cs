using Dwell.Engine;

namespace Dwell.Platform.Ads;

/// <summary>
/// The app's one advertising manager. It survives scene loads; a request to show an interstitial returns at
/// once and never delays a load: the house interstitial is shown over whatever scene comes next, for a few
/// seconds or until dismissed. Everything it does is logged; callers never see the outcome.
/// </summary>
public sealed class AdvertisingManager : Behaviour
{
    private static readonly DeviceLocal<AdvertisingManager?> Live = new();

    /// <summary>The advertisement sources; empty when the manager was made on demand, and then requests do nothing.</summary>
    public List<IInterstitialSource> Sources = [];

    /// <summary>How long a house interstitial stays up unless dismissed.</summary>
    public float DisplaySeconds = 4f;

    private Interstitial? _pending;

    /// <summary>The interstitial on screen now, if any (the host draws it; gaze or a click dismisses it).</summary>
    public Interstitial? Showing { get; private set; }

    public float ShowingFor { get; private set; }

    public int Requests { get; private set; }

    /// <summary>The current device's manager, made on demand (with no sources) when the app did not set one up.</summary>
    public static AdvertisingManager Instance
    {
        get
        {
            var live = Live.Value;
            if (live)
            {
                return live!;
            }

            var go = new GameObject("AdvertisingManager");
            var made = go.AddComponent<AdvertisingManager>();
            Device.CurrentOrThrow.Log.Info("Advertising: manager created on demand with no sources");
            return made;
        }
    }

    /// <summary>Sets the manager up with its sources (the app's first scene does this).</summary>
    public static AdvertisingManager Setup(IEnumerable<IInterstitialSource> sources)
    {
        var manager = Instance;
        manager.Sources = [.. sources];
        return manager;
    }

    /// <summary>Asks for an interstitial; returns at once.</summary>
    public void ShowInterstitial()
    {
        Requests++;
        foreach (var source in Sources)
        {
            if (source.TryTake(out var ad))
            {
                _pending = ad;
                Device.Log.Info($"Advertising: interstitial \"{ad.Title}\" from {source.Name} will show over the next scene");
                return;
            }
        }

        Device.Log.Info(Sources.Count == 0
            ? "Advertising: interstitial requested, no sources configured; nothing shown"
            : "Advertising: interstitial requested, no advertisement available; skipped");
    }

    public void Dismiss()
    {
        if (Showing is { } ad)
        {
            Device.Log.Info($"Advertising: interstitial \"{ad.Title}\" dismissed after {ShowingFor:0.0} s");
            Showing = null;
        }
    }

    protected override void Awake()
    {
        if (Live.Value is { } other && other && !ReferenceEquals(other, this))
        {
            Destroy(GameObject);
            return;
        }

        Live.Value = this;
        DontDestroyOnLoad(GameObject);
        Device.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        Device.Scenes.SceneLoaded -= OnSceneLoaded;
        if (ReferenceEquals(Live.Value, this))
        {
            Live.Value = null;
        }
    }

    protected override void Update()
    {
        if (Showing is null)
        {
            return;
        }

        ShowingFor += Device.Time.UnscaledDeltaTime;
        if (ShowingFor >= DisplaySeconds)
        {
            Device.Log.Info($"Advertising: interstitial \"{Showing.Title}\" closed after {DisplaySeconds:0.0} s");
            Showing = null;
        }
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (_pending is null)
        {
            return;
        }

        Showing = _pending;
        ShowingFor = 0f;
        _pending = null;
        Device.Log.Info($"Advertising: showing interstitial \"{Showing.Title}\" over \"{scene.Name}\"");
    }
}
