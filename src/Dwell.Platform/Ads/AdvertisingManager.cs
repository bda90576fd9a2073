using System.Numerics;
using Dwell.Engine;
using Dwell.Engine.UI;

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
    private GameObject? _panel;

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
            made.Device.Log.Info("Advertising: manager created on demand with no sources");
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
            Close();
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
            Close();
        }
    }

    private void Close()
    {
        Showing = null;
        if (_panel != null)
        {
            Destroy(_panel);
            _panel = null;
        }
    }

    /// <summary>The interstitial as a panel 1.8 m in front of the viewer, with a close button the gaze can click.</summary>
    private void ShowPanel(Interstitial ad)
    {
        var head = Camera.MainOf(Device)?.Transform;
        var forward = head is null ? Vector3.UnitZ : Vec3.Normalized(head.Forward with { Y = 0 });
        if (forward == Vector3.Zero)
        {
            forward = Vector3.UnitZ;
        }

        var origin = head?.Position ?? new Vector3(0, 1.6f, 0);
        var canvas = UiFactory.CreateWorldCanvas("Interstitial", new Vector2(900, 560), origin + (forward * 1.8f), Quat.LookRotation(forward), 0.002f);
        canvas.SortingOrder = 100;
        var background = UiFactory.CreatePanel("Background", canvas.Transform, new Vector2(900, 560), ad.Background);
        background.RaycastTarget = false;
        var title = UiFactory.CreateText("Title", canvas.Transform, new Vector2(840, 90), ad.Title, 60, ad.Foreground, TextAnchor.MiddleCenter);
        title.RectTransform.AnchoredPosition = new Vector2(0, 170);
        var body = UiFactory.CreateText("Body", canvas.Transform, new Vector2(800, 160), ad.Body, 32, ad.Foreground, TextAnchor.MiddleCenter);
        body.RectTransform.AnchoredPosition = new Vector2(0, 30);
        var close = UiFactory.CreateButton("Close", canvas.Transform, new Vector2(300, 90), "Close", 36);
        close.RectTransform.AnchoredPosition = new Vector2(0, -180);
        close.OnClick.AddListener(this, static m => m.Dismiss());
        _panel = canvas.GameObject;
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
        ShowPanel(Showing);
    }
}
