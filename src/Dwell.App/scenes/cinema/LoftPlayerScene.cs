/*
 * Builds the loft in one pass: lit room and plank floor, windows and beams, furniture, then the
 * viewer, screen and way back. The eye point is shared by those last three steps, so the panels
 * follow when the seat is moved.
 */
using System.Numerics;
using Dwell.App.Content;
using Dwell.Engine;

namespace Dwell.App.Scenes.Cinema;

/// <summary>"LoftPlayer": a loft with a wall screen over a low cabinet, a sofa to watch from, windows and plants.</summary>
public static class LoftPlayerScene
{
    public static void Build(Device device)
    {
        var palette = CinemaPalettes.Loft;
        SceneKit.Lighting(device, palette, sunPitch: 35f, sunYaw: -70f);
        SceneKit.Room("Loft", palette, 12, 11, 4.2f, roof: true);
        // Lies 5 mm above the room's floor so the two surfaces don't flicker through each other. A
        // quad stands upright, hence the size in X and Y and the 90 degree turn that lays it flat.
        var floor = SceneKit.Solid("Oak", PrimitiveMeshes.Quad(), Color.White, new Vector3(0, 0.005f, 0), new Vector3(12, 11, 1));
        floor.Transform.Rotation = Quat.Euler(90, 0, 0);
        floor.GetComponent<MeshRenderer>()!.Material!.MainTexture = Textures.Planks();
        // Six repeats each way make one tile 2 m by about 1.83 m on the 12 x 11 floor.
        floor.GetComponent<MeshRenderer>()!.Material!.MainTextureScale = new Vector2(6, 6);

        for (var i = 0; i < 3; i++)
        {
            // Gives z -3, 0 and 3, leaving 1.2 m of wall between windows 1.8 m wide.
            var z = -3f + (i * 3f);
            SceneKit.Solid("Window", PrimitiveMeshes.Cube(), new Color(0.75f, 0.88f, 1f), new Vector3(5.88f, 2.2f, z), new Vector3(0.05f, 2.2f, 1.8f), shader: ShaderNames.Unlit);
            // Centred 3 cm nearer the room than the pane, so the bar stands out in front of it.
            SceneKit.Solid("Mullion", PrimitiveMeshes.Cube(), new Color(0.15f, 0.15f, 0.16f), new Vector3(5.85f, 2.2f, z), new Vector3(0.06f, 2.2f, 0.06f));
        }

        // The steps -4.5, -1.5, 1.5 and 4.5 are exact in float, so the <= test reliably includes
        // the fourth beam.
        for (var x = -4.5f; x <= 4.5f; x += 3f)
        {
            SceneKit.Solid("Beam", PrimitiveMeshes.Cube(), new Color(0.2f, 0.14f, 0.1f), new Vector3(x, 4.05f, 0), new Vector3(0.25f, 0.25f, 11f));
        }

        SceneKit.Solid("Cabinet", PrimitiveMeshes.Cube(), new Color(0.25f, 0.2f, 0.16f), new Vector3(0, 0.3f, 5.1f), new Vector3(3.8f, 0.6f, 0.5f));
        SceneKit.Solid("Rug", PrimitiveMeshes.Cube(), SceneKit.Shade(palette.Accent, 0.7f), new Vector3(0, 0.015f, 1f), new Vector3(4f, 0.02f, 3f));
        SceneKit.Solid("Table", PrimitiveMeshes.Cube(), new Color(0.3f, 0.22f, 0.16f), new Vector3(0, 0.22f, 2.3f), new Vector3(1.2f, 0.44f, 0.6f));
        Seating.Sofa("Sofa", new Vector3(0, 0, -0.6f), 0, 2.6f, new Color(0.3f, 0.38f, 0.42f));
        foreach (var x in new[] { -4.8f, 4.6f })
        {
            SceneKit.Solid("Pot", PrimitiveMeshes.Cylinder(), new Color(0.75f, 0.7f, 0.62f), new Vector3(x, 0.3f, 4.6f), new Vector3(0.5f, 0.3f, 0.5f));
            SceneKit.Solid("Leaves", PrimitiveMeshes.Sphere(), new Color(0.25f, 0.5f, 0.25f), new Vector3(x, 1.1f, 4.6f), new Vector3(0.9f, 1.1f, 0.9f));
        }

        CinemaRooms.Glow("Pendant", new Vector3(-2.5f, 3.2f, 0), new Vector3(0.4f, 0.3f, 0.4f), new Color(1f, 0.85f, 0.6f));
        CinemaRooms.Glow("Pendant", new Vector3(2.5f, 3.2f, 0), new Vector3(0.4f, 0.3f, 0.4f), new Color(1f, 0.85f, 0.6f));

        // Shares the sofa's x and z, so moving the sofa means moving this too.
        var eye = new Vector3(0, 1.15f, -0.6f);
        CinemaRooms.Viewer(palette, eye);
        CinemaScreen.Create("Wall screen", new Vector3(0, 1.95f, 5.35f), 0f, 3.4f, CinemaRooms.ControlsAt(eye, below: 0.45f), eye, palette);
        CinemaRooms.BackToDemoMenu(palette, CinemaRooms.BackAt(eye, below: 0.45f), eye);
    }
}
