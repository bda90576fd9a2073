/*
 * Builds room furniture from scaled cubes, cylinders, spheres and quads, placed in the local space
 * of a parent. Dress turns the room's size into positions and calls the piece builders, which also
 * work on their own. Except for Rug, which adds two boxes straight to the parent, each builder
 * opens a Group at the piece's floor, wall or ceiling point and hangs the parts on it, so one yaw
 * turns the whole piece. Dress counts on the room's origin lying in the middle of the floor, with
 * the far wall towards +z. The window picture is kept between calls: View draws it on first use
 * and then hands out the same texture.
 */
using System.Numerics;
using Dwell.Engine;

namespace Dwell.App.Content;

/// <summary>
/// Furniture, lamps, plants and windows made of primitives, and <see cref="Dress"/>, which furnishes a room of
/// <see cref="SceneKit.Room"/> along its walls and corners, clear of the panels that stand round the viewer.
/// Nothing here has a collider, so gaze rays pass to the panels.
/// </summary>
public static class Furnishing
{
    private static readonly Color Leaf = new(0.24f, 0.52f, 0.26f);
    private static readonly Color Terracotta = new(0.72f, 0.38f, 0.24f);
    private static readonly Color Wood = new(0.55f, 0.36f, 0.22f);
    private static readonly Color Steel = new(0.62f, 0.64f, 0.68f);
    /// <summary>
    /// Shared by the pendant bulbs, the floor lamp's shade and the point lights, so a lamp's glow
    /// and the light it casts change together.
    /// </summary>
    private static readonly Color Glow = new(1f, 0.93f, 0.78f);

    /// <summary>
    /// Null until View has drawn the picture. View returns the stored texture itself, not a copy,
    /// so drawing on it changes the view in the windows that use it.
    /// </summary>
    private static readonly DeviceLocal<Texture2D?> ViewTexture = new();

    /// <summary>
    /// Windows in the walls ahead and to the sides, lamps hanging from the ceiling, plants and lamps in the
    /// corners, and (with <paramref name="furniture"/>) a sofa and rug behind the viewer and a shelf of books.
    /// </summary>
    public static void Dress(GameObject room, Palette palette, float width, float depth, float height, bool furniture = true)
    {
        ArgumentNullException.ThrowIfNull(room);
        ArgumentNullException.ThrowIfNull(palette);
        var t = room.Transform;
        // Size follows the room up to a cap: a room 10 wide and 4 high gets windows 2 by 1.68,
        // while one 15 wide stops at 2.6.
        var windowSize = new Vector2(MathF.Min(width * 0.2f, 2.6f), MathF.Min(height * 0.42f, 2.2f));
        // The window's middle sits at 55% of the wall's height unless that puts the sill under 0.9
        // m. At height 4 the sill is 2.2 - 0.84 = 1.36; at height 2.5 it would be 0.85, so 0.9
        // wins and the window moves up a little.
        var sill = MathF.Max(0.9f, (height * 0.55f) - (windowSize.Y / 2f));
        var frame = SceneKit.Shade(palette.Wall, 0.7f);
        foreach (var x in new[] { -0.3f, 0.3f })
        {
            Window(t, new Vector3(width * x, sill + (windowSize.Y / 2f), (depth / 2f) - 0.12f), 0f, windowSize, frame);
        }

        // The side windows are turned so that their local -z, the side with the deeper sill,
        // points into the room as it does on the far wall.
        Window(t, new Vector3((width / 2f) - 0.12f, sill + (windowSize.Y / 2f), depth * 0.15f), 90f, windowSize, frame);
        Window(t, new Vector3(-(width / 2f) + 0.12f, sill + (windowSize.Y / 2f), depth * 0.15f), -90f, windowSize, frame);

        foreach (var (x, z) in new[] { (-1f, 1f), (1f, 1f), (-1f, -1f), (1f, -1f) })
        {
            // Aims to end the rod 3 m above the floor, with at most 1 m of rod: height 3.5 gives
            // 0.5. Below 3.3 m the result is too short or even negative, and PendantLamp raises it
            // to 0.3.
            PendantLamp(t, new Vector3(x * width * 0.22f, height, z * depth * 0.22f), MathF.Min(1f, height - 3f));
        }

        Plant(t, new Vector3(-(width / 2f) + 0.7f, 0, (depth / 2f) - 0.7f), 1.2f);
        Plant(t, new Vector3((width / 2f) - 0.7f, 0, (depth / 2f) - 0.7f), 1f);
        Plant(t, new Vector3((width / 2f) - 0.7f, 0, -(depth / 2f) + 0.7f), 1.3f);
        // The floor lamp takes the one corner without a plant.
        FloorLamp(t, new Vector3(-(width / 2f) + 0.6f, 0, -(depth / 2f) + 0.6f), palette.Accent);
        if (!furniture)
        {
            return;
        }

        // The sofa's back reaches 0.46 behind its centre, so 0.6 from the wall line leaves a gap
        // of 0.14.
        Sofa(t, new Vector3(0, 0, -(depth / 2f) + 0.6f), 0f, SceneKit.Shade(palette.Accent, 0.8f));
        // The rug lies on the room's origin, not in front of the sofa, and its size is capped so
        // that large rooms keep bare floor around it.
        Rug(t, new Vector3(0, 0, 0), new Vector2(MathF.Min(width * 0.35f, 3.4f), MathF.Min(depth * 0.3f, 2.6f)), SceneKit.Shade(palette.Accent, 0.55f));
        // At 90 degrees the shelf's local +z points along the room's +x, so it stands against the
        // left wall and faces inwards.
        Shelf(t, new Vector3(-(width / 2f) + 0.3f, 0, -depth * 0.25f), 90f);
    }

    /// <summary>A framed window at <paramref name="centre"/> on a wall, looking out over hills under the sky; <paramref name="yaw"/> 0 is on the far wall ahead.</summary>
    public static GameObject Window(Transform parent, Vector3 centre, float yaw, Vector2 size, Color frame)
    {
        var window = Group("Window", parent, centre, yaw);
        // Unlit, so the outdoors keeps its brightness whatever the lamps in the room do.
        var view = SceneKit.Solid("View", PrimitiveMeshes.Quad(), Color.White, Vector3.Zero, new Vector3(size.X, size.Y, 1f), window.Transform, ShaderNames.Unlit);
        view.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture = View();
        const float bar = 0.09f;
        // The bars lie outside the given size: a 2 by 1.68 window measures 2.18 by 1.86 with its
        // frame. Top and bottom run over the corners, so the side bars are only as tall as the
        // view and don't overlap them.
        SceneKit.Solid("Frame top", PrimitiveMeshes.Cube(), frame, new Vector3(0, (size.Y / 2f) + (bar / 2f), 0), new Vector3(size.X + (2 * bar), bar, 0.08f), window.Transform);
        // Twice as deep as the other bars and shifted by -0.04, so the extra depth sticks out into
        // the room as a sill while the rear stays flush with the frame.
        SceneKit.Solid("Frame bottom", PrimitiveMeshes.Cube(), frame, new Vector3(0, -(size.Y / 2f) - (bar / 2f), -0.04f), new Vector3(size.X + (2 * bar), bar, 0.16f), window.Transform);
        SceneKit.Solid("Frame left", PrimitiveMeshes.Cube(), frame, new Vector3(-(size.X / 2f) - (bar / 2f), 0, 0), new Vector3(bar, size.Y, 0.08f), window.Transform);
        SceneKit.Solid("Frame right", PrimitiveMeshes.Cube(), frame, new Vector3((size.X / 2f) + (bar / 2f), 0, 0), new Vector3(bar, size.Y, 0.08f), window.Transform);
        SceneKit.Solid("Mullion", PrimitiveMeshes.Cube(), frame, Vector3.Zero, new Vector3(0.05f, size.Y, 0.05f), window.Transform);
        SceneKit.Solid("Mullion", PrimitiveMeshes.Cube(), frame, Vector3.Zero, new Vector3(size.X, 0.05f, 0.05f), window.Transform);
        NoShadows(window);
        return window;
    }

    /// <summary>A lamp hanging from the ceiling at <paramref name="ceiling"/> on a rod <paramref name="drop"/> long, its shade glowing.</summary>
    public static GameObject PendantLamp(Transform parent, Vector3 ceiling, float drop)
    {
        // Keeps a visible rod when the caller's ceiling is too low; zero or a negative drop would
        // collapse or invert it.
        drop = MathF.Max(drop, 0.3f);
        var lamp = Group("Lamp", parent, ceiling, 0f);
        // The cylinder mesh is two units tall, so its Y scale is half the wanted length. Scale and
        // offset of drop / 2 make the rod run from the ceiling point down to -drop.
        SceneKit.Solid("Rod", PrimitiveMeshes.Cylinder(12), Steel, new Vector3(0, -drop / 2f, 0), new Vector3(0.03f, drop / 2f, 0.03f), lamp.Transform);
        SceneKit.Solid("Shade", PrimitiveMeshes.Cylinder(16), new Color(0.2f, 0.2f, 0.22f), new Vector3(0, -drop - 0.1f, 0), new Vector3(0.5f, 0.1f, 0.5f), lamp.Transform);
        // Centred level with the shade's lower edge, so the bulb shows beneath it.
        SceneKit.Solid("Bulb", PrimitiveMeshes.Sphere(12), Glow, new Vector3(0, -drop - 0.2f, 0), new Vector3(0.36f, 0.12f, 0.36f), lamp.Transform, ShaderNames.Unlit);
        NoShadows(lamp);

        // Below the bulb, so the shade keeps the light off the ceiling.
        Lamplight(lamp.Transform, new Vector3(0, -drop - 0.35f, 0), 0.5f, 6f);
        return lamp;
    }

    /// <summary>A standing lamp: a weighted base, a pole and a glowing fabric shade.</summary>
    public static GameObject FloorLamp(Transform parent, Vector3 floor, Color shade)
    {
        var lamp = Group("Floor lamp", parent, floor, 0f);
        SceneKit.Solid("Base", PrimitiveMeshes.Cylinder(16), Steel, new Vector3(0, 0.02f, 0), new Vector3(0.36f, 0.02f, 0.36f), lamp.Transform);
        SceneKit.Solid("Pole", PrimitiveMeshes.Cylinder(12), Steel, new Vector3(0, 0.8f, 0), new Vector3(0.04f, 0.8f, 0.04f), lamp.Transform);
        // The shade spans 1.54 to 1.86 and hides the pole's end at 1.6. Its colour is 60% Glow,
        // leaving a tint of the given one.
        SceneKit.Solid("Shade", PrimitiveMeshes.Cylinder(16), Color.Lerp(shade, Glow, 0.6f), new Vector3(0, 1.7f, 0), new Vector3(0.46f, 0.16f, 0.46f), lamp.Transform, ShaderNames.Unlit);
        Lamplight(lamp.Transform, new Vector3(0, 1.7f, 0), 0.45f, 3.5f);
        return lamp;
    }

    /// <summary>A potted plant about <paramref name="tall"/> metres high: a clay pot and a crown of leaves in a few greens.</summary>
    public static GameObject Plant(Transform parent, Vector3 floor, float tall)
    {
        var plant = Group("Plant", parent, floor, 0f);
        SceneKit.Solid("Pot", PrimitiveMeshes.Cylinder(16), Terracotta, new Vector3(0, 0.2f, 0), new Vector3(0.42f, 0.2f, 0.42f), plant.Transform);
        // Centred on the pot's rim at 0.4, so the thin disc rises just above the pot's own top cap
        // and isn't hidden by it.
        SceneKit.Solid("Soil", PrimitiveMeshes.Cylinder(16), new Color(0.25f, 0.17f, 0.12f), new Vector3(0, 0.4f, 0), new Vector3(0.38f, 0.01f, 0.38f), plant.Transform);
        SceneKit.Solid("Stem", PrimitiveMeshes.Cylinder(8), Wood, new Vector3(0, 0.4f + (tall * 0.3f), 0), new Vector3(0.05f, tall * 0.3f, 0.05f), plant.Transform);
        // Heights are fractions of tall counted from the soil, with 0.4 added below for the pot:
        // at tall 1.2 the highest clump is centred at 1.32 + 0.4 = 1.72 above the floor. Sideways
        // offsets and clump sizes don't grow with tall.
        var leaves = new (Vector3 At, float Size)[]
        {
            (new(0, tall * 0.95f, 0), 0.55f), (new(0.2f, tall * 0.8f, 0.1f), 0.42f), (new(-0.18f, tall * 0.78f, -0.08f), 0.45f),
            (new(0.05f, tall * 0.7f, -0.22f), 0.38f), (new(-0.06f, tall * 1.1f, 0.12f), 0.36f), (new(0.1f, tall * 0.62f, 0.2f), 0.32f),
        };
        for (var i = 0; i < leaves.Length; i++)
        {
            var green = SceneKit.Shade(Leaf, 0.8f + (0.08f * (i % 4)));
            SceneKit.Solid("Leaves", PrimitiveMeshes.Sphere(12), green, leaves[i].At + new Vector3(0, 0.4f, 0), new Vector3(1f, 0.8f, 1f) * leaves[i].Size, plant.Transform);
        }

        return plant;
    }

    /// <summary>A three-seat sofa facing +z (turned by <paramref name="yaw"/>), in a fabric of <paramref name="colour"/>.</summary>
    public static GameObject Sofa(Transform parent, Vector3 floor, float yaw, Color colour)
    {
        var sofa = Group("Sofa", parent, floor, yaw);
        SceneKit.Solid("Sofa base", PrimitiveMeshes.Cube(), SceneKit.Shade(colour, 0.85f), new Vector3(0, 0.22f, 0), new Vector3(2.2f, 0.3f, 0.9f), sofa.Transform);
        // Cushions 0.64 wide at a spacing of 0.68 leave gaps of 0.04. They sink slightly into the
        // base, back and armrests, so no slit shows there.
        for (var i = -1; i <= 1; i++)
        {
            SceneKit.Solid("Cushion", PrimitiveMeshes.Cube(), colour, new Vector3(i * 0.68f, 0.43f, 0.05f), new Vector3(0.64f, 0.14f, 0.74f), sofa.Transform);
        }

        SceneKit.Solid("Sofa back", PrimitiveMeshes.Cube(), SceneKit.Shade(colour, 0.9f), new Vector3(0, 0.62f, -0.36f), new Vector3(2.2f, 0.6f, 0.2f), sofa.Transform);
        SceneKit.Solid("Armrest", PrimitiveMeshes.Cube(), SceneKit.Shade(colour, 0.9f), new Vector3(-1.05f, 0.45f, 0), new Vector3(0.18f, 0.36f, 0.9f), sofa.Transform);
        SceneKit.Solid("Armrest", PrimitiveMeshes.Cube(), SceneKit.Shade(colour, 0.9f), new Vector3(1.05f, 0.45f, 0), new Vector3(0.18f, 0.36f, 0.9f), sofa.Transform);
        return sofa;
    }

    /// <summary>
    /// Lays a rug with a lighter border at a point in the parent's space. Only the rug itself is
    /// returned; the border is its sibling, so moving or removing the result leaves the border
    /// behind.
    /// </summary>
    public static GameObject Rug(Transform parent, Vector3 floor, Vector2 size, Color colour)
    {
        var rug = SceneKit.Solid("Rug", PrimitiveMeshes.Cube(), colour, floor + new Vector3(0, 0.008f, 0), new Vector3(size.X, 0.012f, size.Y), parent);
        rug.GetComponent<MeshRenderer>()!.CastShadows = false;
        // The border is a larger box under the rug, showing 0.08 on each side. Its top is at 0.011
        // against the rug's 0.014; at equal heights the two surfaces would flicker.
        SceneKit.Solid("Rug border", PrimitiveMeshes.Cube(), SceneKit.Shade(colour, 1.5f), floor + new Vector3(0, 0.006f, 0), new Vector3(size.X + 0.16f, 0.01f, size.Y + 0.16f), parent)
            .GetComponent<MeshRenderer>()!.CastShadows = false;
        return rug;
    }

    /// <summary>A shelf of four boards with books of many colours, its back to the wall (turned by <paramref name="yaw"/>).</summary>
    public static GameObject Shelf(Transform parent, Vector3 floor, float yaw)
    {
        var shelf = Group("Bookshelf", parent, floor, yaw);
        SceneKit.Solid("Shelf side", PrimitiveMeshes.Cube(), Wood, new Vector3(-0.7f, 0.9f, 0), new Vector3(0.05f, 1.8f, 0.35f), shelf.Transform);
        SceneKit.Solid("Shelf side", PrimitiveMeshes.Cube(), Wood, new Vector3(0.7f, 0.9f, 0), new Vector3(0.05f, 1.8f, 0.35f), shelf.Transform);
        Color[] spines = [new(0.7f, 0.2f, 0.2f), new(0.2f, 0.35f, 0.65f), new(0.85f, 0.7f, 0.3f), new(0.25f, 0.5f, 0.35f), new(0.9f, 0.88f, 0.82f), new(0.4f, 0.25f, 0.45f)];
        // Boards sit at 0.05, 0.5, 0.95 and 1.4. The top one stays empty, as the book loop runs
        // only for the first three rows.
        for (var row = 0; row < 4; row++)
        {
            var y = 0.05f + (row * 0.45f);
            SceneKit.Solid("Shelf board", PrimitiveMeshes.Cube(), Wood, new Vector3(0, y, 0), new Vector3(1.4f, 0.04f, 0.35f), shelf.Transform);
            var x = -0.64f;
            // Nothing limits b; the row ends because each book pushes x on towards 0.6. A book
            // that starts just short of 0.6 is still placed whole.
            for (var b = 0; x < 0.6f && row < 3; b++)
            {
                // Sizes depend only on row and book number, and swapping the arguments keeps width
                // from following height. A hash of 0.5 gives a book 0.31 tall and 0.07 wide.
                var h = 0.26f + (0.1f * Noise.Hash(row, b, 5));
                var w = 0.05f + (0.04f * Noise.Hash(b, row, 9));
                // Stepping by 5 through six colours visits all of them before one repeats (row 0:
                // 0, 5, 4, 3, 2, 1), so neighbours differ. The 0.02 is half the board's thickness,
                // which stands the book on top of it.
                SceneKit.Solid("Book", PrimitiveMeshes.Cube(), spines[(row + (b * 5)) % spines.Length], new Vector3(x + (w / 2f), y + 0.02f + (h / 2f), 0.02f), new Vector3(w, h, 0.24f), shelf.Transform);
                x += w + 0.008f;
            }
        }

        return shelf;
    }

    /// <summary>What the windows look out on: sky fading to a pale horizon over two rows of green hills.</summary>
    public static Texture2D View()
    {
        if (ViewTexture.Value is { } made)
        {
            return made;
        }

        const int w = 128;
        const int h = 128;
        var texture = new Texture2D(w, h) { Name = "window view", Wrap = TextureWrap.Clamp };
        var top = new Color(0.36f, 0.58f, 0.9f);
        var horizon = new Color(0.85f, 0.9f, 0.95f);
        for (var x = 0; x < w; x++)
        {
            var u = x / (float)w;
            var far = 0.42f + (0.06f * Noise.Value(u * 5f, 0.5f, 5, 3)) + (0.03f * MathF.Sin(u * 9f));
            var near = 0.3f + (0.09f * Noise.Value(u * 3f, 1.5f, 3, 7));
            for (var y = 0; y < h; y++)
            {
                // Row 0 counts as the top of the picture: v is 1 there and falls to 1/128 in the
                // last row.
                var v = 1f - (y / (float)h);
                Color c;
                // Tested from front to back, so the near ridge covers the far one wherever their
                // outlines cross.
                if (v < near)
                {
                    c = SceneKit.Shade(new Color(0.36f, 0.58f, 0.3f), 0.85f + (0.15f * Noise.Value(u * 16f, v * 16f, 16, 11)));
                }
                else if (v < far)
                {
                    c = Color.Lerp(new Color(0.45f, 0.62f, 0.5f), horizon, 0.35f);
                }
                else
                {
                    // Reached only when v is at least far, so the power never gets a negative
                    // base. The exponent brings the blue in early: halfway up the sky the mix is
                    // already 0.5^0.7, about 62% of the top colour.
                    var sky = Color.Lerp(horizon, top, MathF.Pow((v - far) / (1f - far), 0.7f));
                    var cloud = Noise.Fractal(u, v * 2f, 4, 3, 17);
                    // Noise up to 0.58 leaves clear sky; 0.7 gives 36% white, and the clamp at 0.8
                    // lets some blue through the thickest cloud.
                    c = Color.Lerp(sky, Color.White, Math.Clamp((cloud - 0.58f) * 3f, 0f, 0.8f));
                }

                texture.SetPixel(x, y, c);
            }
        }

        texture.Apply();
        // Stored only once finished, so a failure while drawing leaves nothing half made for the
        // next call to return.
        ViewTexture.Value = texture;
        return texture;
    }

    /// <summary>
    /// Makes the empty parent of a piece. Position and yaw are local to the given parent, so
    /// furniture follows a room that is moved or turned.
    /// </summary>
    private static GameObject Group(string name, Transform parent, Vector3 at, float yaw)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.LocalPosition = at;
        go.Transform.LocalRotation = Quat.Euler(0f, yaw, 0f);
        return go;
    }

    /// <summary>A lamp's light: a warm point light that gives a little light round it.</summary>
    private static Light Lamplight(Transform lamp, Vector3 at, float intensity, float range)
    {
        var go = new GameObject("Lamplight");
        go.Transform.SetParent(lamp, worldPositionStays: false);
        go.Transform.LocalPosition = at;
        var light = go.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = Glow;
        light.Intensity = intensity;
        light.Range = range;
        return light;
    }

    /// <summary>
    /// Reaches only the renderers that exist when it is called, so it has to come after the piece's
    /// parts are added.
    /// </summary>
    private static void NoShadows(GameObject go)
    {
        foreach (var r in go.GetComponentsInChildren<MeshRenderer>())
        {
            r.CastShadows = false;
        }
    }
}
