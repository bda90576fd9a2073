using System.Numerics;

namespace Dwell.Engine.UI;

/// <summary>
/// The UI's side of the host's drawing contract: world canvases as lists in canvas units (y up) with their
/// world matrices, and overlay canvases followed by the immediate-mode GUI as one screen list (pixels from the
/// top left, y down). Text goes line by line, already wrapped and placed by the engine's layout.
/// </summary>
public sealed class UiDrawSource : IUiDrawSource
{
    private readonly Device _device;
    private readonly List<DrawList> _pool = [];
    private List<UiCanvasDrawData> _lists = [];
    private int _listsFrame = -1;

    public UiDrawSource(Device device) => _device = device ?? throw new ArgumentNullException(nameof(device));

    public void BuildWorld(List<WorldDrawList> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        var used = 0;
        foreach (var data in ListsOfThisFrame())
        {
            if (data.IsOverlay)
            {
                continue;
            }

            if (used == _pool.Count)
            {
                _pool.Add(new DrawList());
            }

            var list = _pool[used++];
            list.Clear();
            foreach (var c in data.Commands)
            {
                if (c.Kind == UiDrawKind.Quad)
                {
                    list.Rect(Rect.MinMax(c.Min.X, c.Min.Y, c.Max.X, c.Max.Y), c.Color, c.Texture, VUp(c.Uv));
                }
                else if (c.Text is not null)
                {
                    // Min is the line box's top left and Max its bottom right.
                    list.Text(Rect.MinMax(c.Min.X, c.Max.Y, c.Max.X, c.Min.Y), c.Text, c.FontSize, c.Color, TextAnchor.MiddleLeft);
                }
            }

            into.Add(new WorldDrawList(data.CanvasToWorld, list, data.SortingOrder));
        }
    }

    public void BuildScreen(DrawList into, Vector2 screenSize)
    {
        ArgumentNullException.ThrowIfNull(into);
        var layoutSize = _device.Input.ScreenSize;
        var sx = layoutSize.X > 0 ? screenSize.X / layoutSize.X : 1f;
        var sy = layoutSize.Y > 0 ? screenSize.Y / layoutSize.Y : 1f;
        foreach (var data in ListsOfThisFrame())
        {
            if (!data.IsOverlay)
            {
                continue;
            }

            foreach (var c in data.Commands)
            {
                var min = (c.Min * data.OverlayScale) + data.OverlayOffset;
                var max = (c.Max * data.OverlayScale) + data.OverlayOffset;

                // y up from the bottom to y down from the top; a text's Min is its top and Max its bottom.
                var top = c.Kind == UiDrawKind.Quad ? max.Y : min.Y;
                var bottom = c.Kind == UiDrawKind.Quad ? min.Y : max.Y;
                var rect = new Rect(min.X * sx, (layoutSize.Y - top) * sy, (max.X - min.X) * sx, (top - bottom) * sy);
                if (c.Kind == UiDrawKind.Quad)
                {
                    into.Rect(rect, c.Color, c.Texture, VUp(c.Uv));
                }
                else if (c.Text is not null)
                {
                    into.Text(rect, c.Text, c.FontSize * data.OverlayScale * sy, c.Color, TextAnchor.MiddleLeft);
                }
            }
        }

        var gui = _device.FindSystem<ImmediateGui>();
        if (gui is null || gui.Frame != _device.Time.FrameCount)
        {
            return;
        }

        foreach (var c in gui.DrawList)
        {
            var r = new Rect(c.Rect.X * sx, c.Rect.Y * sy, c.Rect.Width * sx, c.Rect.Height * sy);
            switch (c.Kind)
            {
                case GuiDrawKind.Rect:
                    into.Rect(r, c.Color, c.Texture);
                    break;
                case GuiDrawKind.Frame:
                    into.Rect(new Rect(r.X, r.Y, r.Width, 1f), c.Color);
                    into.Rect(new Rect(r.X, r.YMax - 1f, r.Width, 1f), c.Color);
                    into.Rect(new Rect(r.X, r.Y, 1f, r.Height), c.Color);
                    into.Rect(new Rect(r.XMax - 1f, r.Y, 1f, r.Height), c.Color);
                    break;
                case GuiDrawKind.Text when c.Text is not null:
                    into.Text(r, c.Text, c.FontSize * sy, c.Color, TextAnchor.MiddleLeft);
                    break;
            }
        }
    }

    /// <summary>The draw list's uvs have v up from the texture's bottom; the UI's run from its top row.</summary>
    private static Rect VUp(Rect uv) => new(uv.X, 1f - uv.YMax, uv.Width, uv.Height);

    private List<UiCanvasDrawData> ListsOfThisFrame()
    {
        if (_listsFrame != _device.Time.FrameCount)
        {
            _lists = UiDrawLists.Build(_device);
            _listsFrame = _device.Time.FrameCount;
        }

        return _lists;
    }
}

/// <summary>
/// Glyph advances from the host's text measure (a device service) when there is one, else the fixed fallback
/// widths; the host draws text with the em size as its line advance, and layout keeps its own line spacing.
/// </summary>
public sealed class ServiceFontMetrics : IFontMetrics
{
    private readonly Device _device;
    private readonly Dictionary<int, float> _unitAdvances = [];
    private ITextMeasurer? _cachedFor;

    public ServiceFontMetrics(Device device) => _device = device ?? throw new ArgumentNullException(nameof(device));

    public float GetAdvance(System.Text.Rune character, float fontSize)
    {
        var measurer = _device.Services.Get<ITextMeasurer>();
        if (measurer is null)
        {
            return FallbackFontMetrics.Instance.GetAdvance(character, fontSize);
        }

        if (!ReferenceEquals(measurer, _cachedFor))
        {
            _unitAdvances.Clear();
            _cachedFor = measurer;
        }

        if (!_unitAdvances.TryGetValue(character.Value, out var unit))
        {
            // Measured at a large size and scaled: the host's measure is linear in the size.
            unit = measurer.Measure(character.ToString(), 100f).X / 100f;
            _unitAdvances[character.Value] = unit;
        }

        return unit * fontSize;
    }

    public float GetLineHeight(float fontSize) => FallbackFontMetrics.Instance.GetLineHeight(fontSize);
}
