/*
 * Tests how rectangles are placed and how text is broken into lines. Anchors, pivot, position and
 * size delta place a rectangle in its parent, while a vertical group sets these for its children
 * from their texts, so that test steps a frame after each change before measuring. The font and
 * line breaking tests need no device and call the classes directly.
 */
using System.Numerics;
using Dwell.Engine.UI;

namespace Dwell.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Size is the anchor span plus the size delta, and the pivot sits at the anchor point plus the
    /// position. In the fourth row the anchors span all 400 by 200, so -20 gives 380 by 180. In the
    /// fifth the pivot is the top edge at y 30, so a height of 40 puts the bottom at -10.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, float, float, float, float> AnchorCases => new()
    {
        // Anchor min, anchor max, pivot, anchored position, size delta -> rect x min, y min, width, height in the parent (400x200, pivot centre).
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), -50, -25, 100, 50 },
        { new(0f, 0f), new(0f, 0f), new(0f, 0f), new(10, 20), new(100, 50), -190, -80, 100, 50 },
        { new(1f, 1f), new(1f, 1f), new(1f, 1f), new(-10, -10), new(50, 50), 140, 40, 50, 50 },
        { new(0f, 0f), new(1f, 1f), new(0.5f, 0.5f), Vector2.Zero, new(-20, -20), -190, -90, 380, 180 },
        { new(0f, 0.5f), new(1f, 0.5f), new(0.5f, 1f), new(0, 30), new(0, 40), -200, -10, 400, 40 },
    };

    [Theory]
    [MemberData(nameof(AnchorCases))]
    public void AnchorsPivotAndSizePlaceARectangleInItsParent(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 delta, float x, float y, float w, float h)
    {
        using var ui = new UiFixture();
        var parent = UiFactory.CreateRect("Parent", ui.Canvas.Transform, new Vector2(400, 200));
        var child = UiFactory.CreateRect("Child", parent.Transform, Vector2.Zero);
        child.AnchorMin = aMin;
        child.AnchorMax = aMax;
        child.Pivot = pivot;
        child.AnchoredPosition = pos;
        child.SizeDelta = delta;

        var r = child.Rect;
        // Rect is measured from the child's own pivot, so adding the local position gives its
        // corner in parent coordinates.
        var min = child.Transform.LocalPosition + new Vector3(r.XMin, r.YMin, 0f);
        Assert.Equal(new Vector4(x, y, w, h), new Vector4(min.X, min.Y, r.Width, r.Height));
    }

    [Fact]
    public void AVerticalGroupStacksChildrenAndRebuildsWhenAskedOrWhenChildrenChange()
    {
        using var ui = new UiFixture();
        var list = UiFactory.CreateRect("List", ui.Canvas.Transform, new Vector2(300, 400));
        var group = list.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(10, 10, 10, 10);
        group.Spacing = 5;
        // Keeps each child at its text's height instead of stretching it over the spare height of
        // the list.
        group.ChildForceExpandHeight = false;
        var a = UiFactory.CreateText("a", list.Transform, new Vector2(50, 50), "one", 20);
        var b = UiFactory.CreateText("b", list.Transform, new Vector2(50, 50), "two", 20);
        ui.Step();

        var lineHeight = a.Font.LineHeight(20);
        // The width is 300 less 10 of padding on each side, in place of the 50 asked for.
        Assert.Equal(new Vector2(280, lineHeight), a.RectTransform.Size);
        Assert.Equal(TopOf(list) - 10f, TopOf(a.RectTransform), 3);
        Assert.Equal(TopOf(a.RectTransform) - lineHeight - 5f, TopOf(b.RectTransform), 3);

        // A text that grows to two lines pushes the next one down on the next layout pass.
        a.Value = "one\ntwo";
        ui.Step();
        Assert.Equal(2 * lineHeight, a.RectTransform.Size.Y, 3);
        Assert.Equal(TopOf(a.RectTransform) - (2 * lineHeight) - 5f, TopOf(b.RectTransform), 3);

        // A hidden child leaves the stack.
        a.GameObject.SetActive(false);
        ui.Step();
        Assert.Equal(TopOf(list) - 10f, TopOf(b.RectTransform), 3);
    }

    [Theory]
    [InlineData("short", 1)]
    [InlineData("a few words that wrap onto more lines", 3)]
    [InlineData("Zoë Łukasz Ørsted Ñandú", 2)]
    [InlineData("averyveryverylongwordwithoutanyspaces", 3)]
    [InlineData("one\ntwo\nthree", 3)]
    public void TextWrapsAtSpacesAndCutsWordsWiderThanTheLine(string text, int lines)
    {
        var font = new Font("test");
        var broken = TextLayout.BreakLines(text, font, 20f, 160f);
        Assert.Equal(lines, broken.Count);
        // A single character wider than the limit cannot be cut further, so it may stand alone.
        Assert.All(broken, l => Assert.True(font.MeasureWidth(l, 20f) <= 160f || l.Length == 1, l));
        // Spaces and line breaks may go at a break, but no other character may be lost, repeated
        // or moved.
        Assert.Equal(text.Replace("\n", string.Empty, StringComparison.Ordinal).Replace(" ", string.Empty, StringComparison.Ordinal), string.Concat(broken).Replace(" ", string.Empty, StringComparison.Ordinal));
    }

    [Fact]
    public void AFontCollectsTheCharactersItsTextsShowAndItsVersionTellsTheHost()
    {
        var font = new Font("test");
        Assert.True(font.Covers(new System.Text.Rune('é')));
        Assert.True(font.Covers(new System.Text.Rune('Ж')));
        var version = font.Version;
        // Nothing new here, so the answer is false; the next request adds characters and raises
        // the version by exactly one.
        Assert.False(font.RequestCharacters("Zoë"));
        Assert.True(font.RequestCharacters("▼ 名前"));
        Assert.Equal(version + 1, font.Version);
        Assert.True(font.Covers(new System.Text.Rune('名')));
    }

    /// <summary>
    /// Adds a local height to a world position, so it holds only for unscaled, unrotated
    /// rectangles.
    /// </summary>
    private static float TopOf(RectTransform rt) => rt.Transform.Position.Y + rt.Rect.YMax;
}
