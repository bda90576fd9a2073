/*
 * Checks the draw commands that the UI hands to a renderer, through the IUiDrawSource service.
 * BuildScreen fills one list with overlay canvases and then the immediate-mode gui, in pixels of
 * the given window. BuildWorld gives a separate list per world canvas, in canvas units with a
 * matrix to place it. A Step has to run after the UI is created and before the lists are built.
 */
using System.Numerics;
using Dwell.Engine.UI;

namespace Dwell.Engine.Tests.UI;

internal sealed class OneGuiButton : Behaviour
{
    protected internal override void OnGUI() => GUI.Button(new Rect(10, 20, 100, 30), "Go");
}

public class DrawSourceTests
{
    [Fact]
    public void The_screen_list_has_overlay_canvases_in_pixels_from_the_top_left_then_the_gui()
    {
        using var ui = new UiFixture();
        var texture = new Texture2D(4, 4);
        var image = UiFactory.CreateImage("Corner", ui.Canvas.Transform, new Vector2(200, 100), new Sprite(texture, new Rect(0, 0, 4, 2), new Vector2(0.5f, 0.5f)));
        // Anchored to the top left with Y pointing up, so an offset of -20 becomes 20 pixels down
        // in the draw list.
        image.RectTransform.Place(new Vector2(0f, 1f), new Vector2(200, 100), new Vector2(10, -20));
        UiFactory.CreateLabel(image.Transform, "Hi", 20, Color.White, TextAnchor.UpperLeft, 0f);
        new GameObject("Gui").AddComponent<OneGuiButton>();
        ui.Step();

        var source = ui.Device.Services.Require<IUiDrawSource>();
        var list = new DrawList();
        source.BuildScreen(list, new Vector2(1280, 720));
        var quads = list.Commands.Where(c => c.Kind == DrawCommandKind.Quad).ToArray();

        // The sprite's top half of the texture: v from 0.5 to 1 with v up.
        Assert.Equal(new Rect(10, 20, 200, 100), quads[0].Rect);
        Assert.Same(texture, quads[0].Texture);
        // The sprite covers rows 0 to 2 of 4 counted from the top, so v starts at 1 - 2/4 = 0.5
        // and spans 2/4 = 0.5.
        Assert.Equal(new Rect(0f, 0.5f, 1f, 0.5f), quads[0].Uv);
        var hi = list.Commands.Single(c => c.Text == "Hi");
        Assert.Equal(10f, hi.Rect.X, 3);
        Assert.Equal(20f, hi.Rect.Y, 3);
        Assert.Equal(20f, hi.Size, 3);

        // The immediate-mode button comes after the canvases.
        var go = list.Commands.ToList().FindIndex(c => c.Text == "Go");
        // A missing "Go" has index -1, so this fails as well when the gui drew nothing.
        Assert.True(go > list.Commands.ToList().IndexOf(hi));
        // The gui button shares its corner with the image; the size of 100 by 30 tells them apart.
        Assert.Contains(list.Commands, c => c.Kind == DrawCommandKind.Quad && c.Rect == new Rect(10, 20, 100, 30));

        // A window twice the size of the layout's screen scales everything.
        var big = new DrawList();
        source.BuildScreen(big, new Vector2(2560, 1440));
        Assert.Equal(new Rect(20, 40, 400, 200), big.Commands.First(c => c.Kind == DrawCommandKind.Quad).Rect);
    }

    [Fact]
    public void World_canvases_come_with_their_matrix_in_canvas_units()
    {
        using var ui = new UiFixture();
        var canvas = UiFactory.CreateWorldCanvas("Panel", new Vector2(500, 300), new Vector3(1, 2, 3), Quaternion.Identity, 0.01f);
        canvas.SortingOrder = 2;
        UiFactory.CreatePanel("Bg", canvas.Transform, new Vector2(500, 300));
        ui.Step();

        var worlds = new List<WorldDrawList>();
        ui.Device.Services.Require<IUiDrawSource>().BuildWorld(worlds);
        var w = Assert.Single(worlds);
        Assert.Equal(2, w.SortingOrder);
        // The rectangle is centred on the canvas origin and not scaled, so it starts at minus half
        // of 500 and 300.
        Assert.Equal(new Rect(-250, -150, 500, 300), w.List.Commands[0].Rect);
        var corner = Vector3.Transform(new Vector3(250, 150, 0), w.LocalToWorld);
        // The matrix carries scale and position: 250 * 0.01 + 1 = 3.5 and 150 * 0.01 + 2 = 3.5,
        // with Z left at 3.
        Assert.Equal(new Vector3(3.5f, 3.5f, 3f), corner);
    }
}
