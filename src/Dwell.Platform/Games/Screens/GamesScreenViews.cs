using System.Numerics;
using Dwell.Engine;

namespace Dwell.Platform.Games.Screens;

/// <summary>
/// Draws a device's open service screen in the VR view: a world panel in front of the main camera, placed when
/// the screen opens, rebuilt when a scene load took it away or its rows change, and removed when it closes.
/// The panel is built late in the frame, after the button clicks and service callbacks that change the screens.
/// </summary>
public sealed class GamesScreenViews : DeviceSystem
{
    /// <summary>Metres from the viewer to the panel.</summary>
    public const float Distance = 2f;

    private GamesScreens? _screens;
    private Dictionary<GamesScreen, GamesScreenView> _views = [];
    private GamesScreenView? _shown;
    private ScreenPanel? _panel;
    private ScreenAnchor _anchor;
    private string _layoutKey = string.Empty;
    private bool _dirty;

    /// <summary>The panel of the screen drawn now, or null.</summary>
    public ScreenPanel? Panel => _panel is not null && _panel.Canvas != null ? _panel : null;

    /// <summary>The view drawn now, or null.</summary>
    public GamesScreenView? Shown => Panel is null ? null : _shown;

    public override int Order => 50;

    /// <summary>Draws the screens of <paramref name="screens"/> on <paramref name="device"/> from the next frame on.</summary>
    public static GamesScreenViews Attach(Device device, GamesScreens screens)
    {
        ArgumentNullException.ThrowIfNull(device);
        ArgumentNullException.ThrowIfNull(screens);
        var views = device.GetSystem<GamesScreenViews>();
        views.Bind(screens);
        return views;
    }

    /// <summary>Where a panel opened now would stand: ahead of the main camera at its height, upright, facing it.</summary>
    public static ScreenAnchor AnchorInFront(Device device)
    {
        ArgumentNullException.ThrowIfNull(device);
        var camera = Camera.MainOf(device);
        if (camera is null)
        {
            return new ScreenAnchor(new Vector3(0, 1.6f, Distance), Quaternion.Identity);
        }

        var forward = camera.Transform.Forward;
        forward.Y = 0;
        forward = forward.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(forward);
        return new ScreenAnchor(camera.Transform.Position + (forward * Distance), Quat.LookRotation(forward));
    }

    public override void LateUpdate()
    {
        if (_screens is null)
        {
            return;
        }

        var current = _screens.Current;
        if (current is null)
        {
            Remove();
            return;
        }

        var view = _views[current];
        if (!ReferenceEquals(view, _shown))
        {
            Remove();
            _shown = view;
            _anchor = AnchorInFront(Device);
            Build(view);
            return;
        }

        if (Panel is null || view.LayoutKey != _layoutKey)
        {
            // A scene load took the panel, or the rows changed: the same place, the new rows.
            Remove(keepShown: true);
            Build(view);
            return;
        }

        if (_dirty)
        {
            _dirty = false;
            view.Refresh();
        }
    }

    private void Bind(GamesScreens screens)
    {
        if (_screens is not null)
        {
            _screens.Changed -= OnChanged;
        }

        Remove();
        _screens = screens;
        _views = new Dictionary<GamesScreen, GamesScreenView>
        {
            [screens.SignIn] = new SignInScreenView(screens.SignIn),
            [screens.InvitationPicker] = new InvitationPickerScreenView(screens.InvitationPicker),
            [screens.Inbox] = new InboxScreenView(screens.Inbox),
            [screens.WaitingRoom] = new WaitingRoomScreenView(screens.WaitingRoom),
        };
        screens.Changed += OnChanged;
    }

    private void OnChanged() => _dirty = true;

    private void Build(GamesScreenView view)
    {
        _dirty = false;
        _layoutKey = view.LayoutKey;
        try
        {
            _panel = view.Build(_anchor);
        }
        catch (Exception ex)
        {
            Device.Log.Error($"Error in GamesScreenViews.Build ()\n{ex}");
            _panel = null;
        }
    }

    private void Remove(bool keepShown = false)
    {
        _panel?.Destroy();
        _panel = null;
        if (!keepShown)
        {
            _shown = null;
        }
    }
}
