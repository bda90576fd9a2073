using System.Numerics;
using Dwell.Engine;
using Dwell.Engine.UI;
using static Dwell.Desktop.Tests.Rendering.TestScenes;

namespace Dwell.Desktop.Tests.Rendering;

/// <summary>World canvases of one sorting order hide one another as solid things do: the nearer one is seen.</summary>
[Collection(WindowCollection.Name)]
public sealed class WorldCanvasOrderTests(WindowFixture window)
{
    [DisplayTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheNearerOfTwoOverlappingCanvasesIsDrawnOverTheFartherWhicheverCameFirst(bool nearFirst)
    {
        using var device = NewDevice();
        using (device.Enter())
        {
            if (nearFirst)
            {
                Board("Near", 3f, Color.Red);
                Board("Far", 6f, Color.Green);
            }
            else
            {
                Board("Far", 6f, Color.Green);
                Board("Near", 3f, Color.Red);
            }
        }

        var p = Render(window, device);
        Assert.True(IsRed(p[WindowFixture.Width / 2, WindowFixture.Height / 2]), $"the middle shows {p[WindowFixture.Width / 2, WindowFixture.Height / 2]}, not the near red board");
        Assert.True(Find(p, c => c.G > 100 && c.R < 80).Count > 1000, "the far board shows round the near one");
    }

    /// <summary>A square board facing the head; the farther one is larger, so it shows round the nearer.</summary>
    private static void Board(string name, float distance, Color color)
    {
        var canvas = UiFactory.CreateWorldCanvas(name, new Vector2(400, 400), new Vector3(0f, 0f, distance), Quaternion.Identity, 0.0025f * distance / 3f * (name == "Far" ? 1.6f : 1f));
        UiFactory.CreatePanel("Panel", canvas.Transform, new Vector2(400, 400), color);
    }
}
