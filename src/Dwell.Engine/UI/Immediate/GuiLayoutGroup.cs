using System.Numerics;

namespace Dwell.Engine.UI;

/// <summary>
/// One automatic layout group of the GUI pass (an area, a horizontal or a vertical group). Controls ask it for
/// their rectangle; it answers from the sizes its controls had in the previous pass, so spare room is shared
/// among stretching controls, and falls back to placing them one after another when the set of controls changed.
/// </summary>
internal sealed class GuiLayoutGroup
{
    private const float Spacing = 4f;
    private readonly List<Entry> _entries = [];
    private readonly Record? _previous;
    private readonly List<Rect>? _planned;
    private float _cursor;

    public GuiLayoutGroup(int id, bool horizontal, Rect rect, RectOffset padding, Record? previous)
    {
        Id = id;
        Horizontal = horizontal;
        Rect = rect;
        Inner = new Rect(rect.X + padding.Left, rect.Y + padding.Top, MathF.Max(0f, rect.Width - padding.Horizontal), MathF.Max(0f, rect.Height - padding.Vertical));
        Padding = padding;
        _previous = previous;
        if (previous is not null && previous.Horizontal == horizontal)
        {
            _planned = Plan(previous.Entries);
        }
    }

    public int Id { get; }

    public bool Horizontal { get; }

    public Rect Rect { get; }

    public Rect Inner { get; }

    public RectOffset Padding { get; }

    /// <summary>The rectangle for the next control of this size.</summary>
    public Rect Next(Vector2 size, bool stretchWidth, bool stretchHeight)
    {
        var index = _entries.Count;
        _entries.Add(new Entry(size, stretchWidth, stretchHeight));
        if (_planned is not null && index < _planned.Count && _previous!.Entries.Count == _planned.Count && _previous.Entries[index].Size == size)
        {
            return _planned[index];
        }

        // Not known from the last pass: one after another at its own size.
        Rect r;
        if (Horizontal)
        {
            var h = stretchHeight ? Inner.Height : size.Y;
            r = new Rect(Inner.X + _cursor, Inner.Y, size.X, h);
            _cursor += size.X + Spacing;
        }
        else
        {
            var w = stretchWidth ? Inner.Width : size.X;
            r = new Rect(Inner.X, Inner.Y + _cursor, w, size.Y);
            _cursor += size.Y + Spacing;
        }

        return r;
    }

    public void Space(float pixels)
    {
        _entries.Add(new Entry(Horizontal ? new Vector2(pixels, 0f) : new Vector2(0f, pixels), false, false));
        _cursor += pixels;
    }

    public Record ToRecord() => new(Horizontal, [.. _entries], ContentSize());

    /// <summary>The size the group needs for this pass's controls, padding included.</summary>
    private Vector2 ContentSize()
    {
        var main = 0f;
        var cross = 0f;
        foreach (var e in _entries)
        {
            main += Horizontal ? e.Size.X : e.Size.Y;
            cross = MathF.Max(cross, Horizontal ? e.Size.Y : e.Size.X);
        }

        main += Spacing * Math.Max(0, _entries.Count - 1);
        return Horizontal
            ? new Vector2(main + Padding.Horizontal, cross + Padding.Vertical)
            : new Vector2(cross + Padding.Horizontal, main + Padding.Vertical);
    }

    private List<Rect> Plan(List<Entry> entries)
    {
        var rects = new List<Rect>(entries.Count);
        var length = Horizontal ? Inner.Width : Inner.Height;
        var used = Spacing * Math.Max(0, entries.Count - 1);
        var stretchers = 0;
        foreach (var e in entries)
        {
            used += Horizontal ? e.Size.X : e.Size.Y;
            if (Horizontal ? e.StretchWidth : e.StretchHeight)
            {
                stretchers++;
            }
        }

        var extra = stretchers > 0 ? MathF.Max(0f, length - used) / stretchers : 0f;

        // Stretching controls get equal shares when every one fits in its share, else their size plus an equal part of the spare room.
        var fixedLength = Spacing * Math.Max(0, entries.Count - 1);
        var maxStretcher = 0f;
        foreach (var e in entries)
        {
            var along = Horizontal ? e.Size.X : e.Size.Y;
            if (Horizontal ? e.StretchWidth : e.StretchHeight)
            {
                maxStretcher = MathF.Max(maxStretcher, along);
            }
            else
            {
                fixedLength += along;
            }
        }

        var share = stretchers > 0 ? (length - fixedLength) / stretchers : 0f;
        var equal = stretchers > 0 && share >= maxStretcher;
        var pos = 0f;
        foreach (var e in entries)
        {
            if (Horizontal)
            {
                var w = e.StretchWidth ? (equal ? share : e.Size.X + extra) : e.Size.X;
                var h = e.StretchHeight ? Inner.Height : e.Size.Y;
                rects.Add(new Rect(Inner.X + pos, Inner.Y, w, h));
                pos += w + Spacing;
            }
            else
            {
                var h = e.StretchHeight ? (equal ? share : e.Size.Y + extra) : e.Size.Y;
                var w = e.StretchWidth ? Inner.Width : e.Size.X;
                rects.Add(new Rect(Inner.X, Inner.Y + pos, w, h));
                pos += h + Spacing;
            }
        }

        return rects;
    }

    public readonly record struct Entry(Vector2 Size, bool StretchWidth, bool StretchHeight);

    public sealed record Record(bool Horizontal, List<Entry> Entries, Vector2 ContentSize);
}
