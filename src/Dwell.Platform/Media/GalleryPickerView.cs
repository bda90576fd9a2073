using Dwell.Engine;
using Dwell.Platform.Games.Screens;

namespace Dwell.Platform.Media;

/// <summary>
/// Draws an open gallery picker as a panel in front of the viewer: the folder and a page of its entries, each a
/// button with the name and size, then up, the pages and cancel. Rebuilt when the listing changes or a scene
/// load took the panel; removed when the request is answered.
/// </summary>
public sealed class GalleryPickerView : DeviceSystem
{
    public const string CancelButton = "Cancel";
    public const string UpButton = "Up";
    public const string NextButton = "Next page";
    public const string PreviousButton = "Previous page";
    public const string EntryButtonPrefix = "Entry ";

    private const int NameChars = 34;

    private VrGalleryPicker? _picker;
    private ScreenPanel? _panel;
    private ScreenAnchor _anchor;
    private int _builtVersion = -1;

    /// <summary>The panel shown now, or null.</summary>
    public ScreenPanel? Panel => _panel is not null && _panel.Canvas != null ? _panel : null;

    public override int Order => 50;

    public static void Show(Device device, VrGalleryPicker picker)
    {
        ArgumentNullException.ThrowIfNull(device);
        var view = device.GetSystem<GalleryPickerView>();
        view._picker = picker;
        view._anchor = GamesScreenViews.AnchorInFront(device);
        view._builtVersion = -1;
    }

    public override void LateUpdate()
    {
        if (_picker is null || !_picker.IsOpen)
        {
            Remove();
            return;
        }

        if (Panel is null || _builtVersion != _picker.Browser.Version)
        {
            Remove();
            Build(_picker);
        }
    }

    /// <summary>A name cut in the middle to fit a button, the extension kept.</summary>
    public static string Shorten(string name, int chars = NameChars)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length <= chars)
        {
            return name;
        }

        var tail = Math.Min(10, chars / 3);
        return string.Concat(name.AsSpan(0, chars - tail - 3), "...", name.AsSpan(name.Length - tail));
    }

    private void Build(VrGalleryPicker picker)
    {
        var browser = picker.Browser;
        _builtVersion = browser.Version;
        try
        {
            var entries = browser.PageEntries.ToList();
            var rows = Math.Max(1, entries.Count) + 1;
            var panel = ScreenPanel.Create("GalleryPicker", picker.Title, rows, _anchor);
            panel.Info.Value = browser.Folder is null ? "Choose a folder" : Shorten(browser.Folder, 44);
            panel.Status.Value = browser.Error ?? (browser.Entries.Count == 0
                ? "No folders or videos here"
                : $"Page {browser.Page + 1} of {browser.PageCount}, {browser.Entries.Count} {(browser.Entries.Count == 1 ? "entry" : "entries")}");
            if (browser.Error is not null)
            {
                panel.Status.Color = ScreenPanel.ErrorColor;
            }

            for (var i = 0; i < entries.Count; i++)
            {
                var entry = entries[i];
                var label = entry.IsFolder
                    ? (browser.Folder is null ? Shorten(entry.Name, 44) : Shorten(entry.Name) + "  >")
                    : $"{Shorten(entry.Name)}   {GalleryBrowser.FormatSize(entry.Size)}";
                panel.AddButton(EntryButtonPrefix + i, label, i, 0, ScreenPanel.Width - 80, () => picker.Choose(entry)).GameObject.AddComponent<GazeSettle>();
            }

            if (entries.Count == 0)
            {
                panel.AddText("Empty", 0, "Nothing to pick in this folder.", fontSize: 30);
            }

            var row = panel.AddButtonRow(
                rows - 1,
                (UpButton, "Up", browser.Up),
                (PreviousButton, "Previous", browser.PreviousPage),
                (NextButton, "Next", browser.NextPage),
                (CancelButton, "Cancel", picker.Cancel));
            // Going up or paging that leads nowhere takes no dwell; the others settle under the gaze first.
            bool[] live = [browser.Folder is not null, browser.Page > 0, browser.Page < browser.PageCount - 1, true];
            for (var i = 0; i < row.Count; i++)
            {
                if (live[i])
                {
                    row[i].GameObject.AddComponent<GazeSettle>();
                }
                else
                {
                    row[i].Interactable = false;
                }
            }

            _panel = panel;
        }
        catch (Exception ex)
        {
            Device.Log.Error($"Error in GalleryPickerView.Build ()\n{ex}");
            _panel = null;
        }
    }

    private void Remove()
    {
        _panel?.Destroy();
        _panel = null;
    }
}
