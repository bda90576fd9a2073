using System.Numerics;
using Dwell.App.Content;
using Dwell.Engine;

namespace Dwell.App.Scenes.Droids;

/// <summary>
/// What the droids and the enemies look like, made of rounded shapes under a mover's "Body" (the part their
/// animations move). The board is seen from the front: up is +y and the camera side is -z. Droids are friendly:
/// a body in the player's colour ("Shell"), a pale dome head with a dark visor and cyan eyes, a tread, and a
/// topping of each look's own (an aerial, twin aerials, a dish, ear lights). Enemies are dark with warm glowing
/// eyes: the crawler low and wide on six legs with three eyes and fangs, the brute broad and horned with fists,
/// an angry brow and a tread.
/// </summary>
public static class DroidBodies
{
    /// <summary>The size of a droid's eyes (each look has the same two, "Eye L" and "Eye R", which blink).</summary>
    public static readonly Vector3 EyeSize = new(0.08f, 0.08f, 0.03f);

    private static readonly Color Head = new(0.9f, 0.92f, 0.95f);
    private static readonly Color Visor = new(0.06f, 0.08f, 0.13f);
    private static readonly Color DroidEyes = new(0.55f, 1f, 1f);
    private static readonly Color Tread = new(0.14f, 0.14f, 0.17f);
    private static readonly Color EnemyMetal = new(0.13f, 0.11f, 0.12f);
    private static readonly Color CrawlerLegs = new(0.34f, 0.12f, 0.1f);

    /// <summary>The droid of look <paramref name="look"/> (0 to 3) in <paramref name="color"/>.</summary>
    public static void Droid(Transform body, int look, Color color)
    {
        Part(body, "Shell", color, new Vector3(0, -0.1f, 0), new Vector3(0.62f, 0.5f, 0.5f));
        Part(body, "Chest light", Glow(color), new Vector3(0, -0.1f, -0.24f), new Vector3(0.12f, 0.12f, 0.05f), ShaderNames.Unlit);
        Part(body, "Arm L", SceneKit.Shade(color, 0.7f), new Vector3(-0.33f, -0.1f, 0), new Vector3(0.11f, 0.24f, 0.13f), rollDegrees: -15);
        Part(body, "Arm R", SceneKit.Shade(color, 0.7f), new Vector3(0.33f, -0.1f, 0), new Vector3(0.11f, 0.24f, 0.13f), rollDegrees: 15);
        Part(body, "Tread", Tread, new Vector3(0, -0.35f, 0), new Vector3(0.64f, 0.15f, 0.42f));
        Part(body, "Hub L", SceneKit.Shade(color, 0.55f), new Vector3(-0.2f, -0.35f, -0.19f), new Vector3(0.09f, 0.09f, 0.04f));
        Part(body, "Hub R", SceneKit.Shade(color, 0.55f), new Vector3(0.2f, -0.35f, -0.19f), new Vector3(0.09f, 0.09f, 0.04f));
        Part(body, "Head", Head, new Vector3(0, 0.18f, 0), new Vector3(0.48f, 0.4f, 0.44f));
        Part(body, "Visor", Visor, new Vector3(0, 0.2f, -0.16f), new Vector3(0.38f, 0.17f, 0.14f));
        Part(body, "Eye L", DroidEyes, new Vector3(-0.08f, 0.205f, -0.225f), EyeSize, ShaderNames.Unlit);
        Part(body, "Eye R", DroidEyes, new Vector3(0.08f, 0.205f, -0.225f), EyeSize, ShaderNames.Unlit);
        var light = Glow(color);
        switch (look % 4)
        {
            case 0:
                Part(body, "Aerial", Tread, new Vector3(0, 0.44f, 0), new Vector3(0.03f, 0.16f, 0.03f));
                Part(body, "Tip", new Color(1f, 0.95f, 0.5f), new Vector3(0, 0.53f, 0), new Vector3(0.08f, 0.08f, 0.08f), ShaderNames.Unlit);
                break;
            case 1:
                foreach (var side in new[] { -1f, 1f })
                {
                    Part(body, side < 0 ? "Aerial L" : "Aerial R", Tread, new Vector3(side * 0.1f, 0.43f, 0), new Vector3(0.025f, 0.15f, 0.025f), rollDegrees: side * -25);
                    Part(body, side < 0 ? "Tip L" : "Tip R", light, new Vector3(side * 0.14f, 0.5f, 0), new Vector3(0.07f, 0.07f, 0.07f), ShaderNames.Unlit);
                }

                break;
            case 2:
                Part(body, "Mast", Tread, new Vector3(0.06f, 0.41f, 0), new Vector3(0.03f, 0.1f, 0.03f));
                Part(body, "Dish", SceneKit.Shade(Head, 0.85f), new Vector3(0.08f, 0.47f, 0), new Vector3(0.26f, 0.06f, 0.2f), rollDegrees: -20);
                Part(body, "Feed", light, new Vector3(0.1f, 0.52f, 0), new Vector3(0.05f, 0.05f, 0.05f), ShaderNames.Unlit);
                break;
            default:
                Part(body, "Ear L", SceneKit.Shade(color, 0.75f), new Vector3(-0.25f, 0.2f, 0), new Vector3(0.08f, 0.18f, 0.18f));
                Part(body, "Ear R", SceneKit.Shade(color, 0.75f), new Vector3(0.25f, 0.2f, 0), new Vector3(0.08f, 0.18f, 0.18f));
                Part(body, "Ear light L", light, new Vector3(-0.29f, 0.2f, -0.03f), new Vector3(0.04f, 0.1f, 0.1f), ShaderNames.Unlit);
                Part(body, "Ear light R", light, new Vector3(0.29f, 0.2f, -0.03f), new Vector3(0.04f, 0.1f, 0.1f), ShaderNames.Unlit);
                Part(body, "Crest", light, new Vector3(0, 0.4f, 0), new Vector3(0.06f, 0.1f, 0.24f), ShaderNames.Unlit);
                break;
        }
    }

    /// <summary>A spider of a bot: a wide low hull, a dark carapace, six legs splayed out, three eyes and two fangs.</summary>
    public static void Crawler(Transform body, Color color)
    {
        Part(body, "Hull", color, new Vector3(0, -0.06f, 0), new Vector3(0.6f, 0.38f, 0.5f));
        Part(body, "Carapace", SceneKit.Shade(color, 0.45f), new Vector3(0, 0.08f, 0.02f), new Vector3(0.52f, 0.26f, 0.46f));
        for (var i = 0; i < 3; i++)
        {
            foreach (var side in new[] { -1f, 1f })
            {
                // Upper legs reach out and up, then bend down to the floor: each a thin pair from the hull's side.
                var y = 0.06f - (i * 0.12f);
                var roll = side * (60f + (i * 22f));
                var thigh = new Vector3(side * 0.36f, y + 0.06f, 0);
                Part(body, $"Leg {i}{(side < 0 ? "L" : "R")}", CrawlerLegs, thigh, new Vector3(0.07f, 0.26f, 0.07f), rollDegrees: roll);
                Part(body, $"Foot {i}{(side < 0 ? "L" : "R")}", CrawlerLegs, new Vector3(side * 0.48f, y - 0.08f, 0), new Vector3(0.06f, 0.2f, 0.06f), rollDegrees: side * 12f);
            }
        }

        var eyes = new Color(1f, 0.86f, 0.2f);
        Part(body, "Eye", eyes, new Vector3(0, 0.0f, -0.25f), new Vector3(0.13f, 0.11f, 0.05f), ShaderNames.Unlit);
        Part(body, "Eye L", eyes, new Vector3(-0.13f, 0.07f, -0.22f), new Vector3(0.07f, 0.06f, 0.04f), ShaderNames.Unlit);
        Part(body, "Eye R", eyes, new Vector3(0.13f, 0.07f, -0.22f), new Vector3(0.07f, 0.06f, 0.04f), ShaderNames.Unlit);
        Part(body, "Fang L", new Color(0.92f, 0.9f, 0.82f), new Vector3(-0.06f, -0.19f, -0.22f), new Vector3(0.05f, 0.12f, 0.05f), rollDegrees: -12);
        Part(body, "Fang R", new Color(0.92f, 0.9f, 0.82f), new Vector3(0.06f, -0.19f, -0.22f), new Vector3(0.05f, 0.12f, 0.05f), rollDegrees: 12);
    }

    /// <summary>A heavy: a broad armoured hull, shoulders and fists of dark metal, horns, an angry brow over red eyes, a grille, a tread.</summary>
    public static void Brute(Transform body, Color color)
    {
        Part(body, "Hull", color, new Vector3(0, 0.02f, 0), new Vector3(0.6f, 0.56f, 0.5f));
        Part(body, "Tread", Tread, new Vector3(0, -0.33f, 0), new Vector3(0.72f, 0.17f, 0.46f));
        foreach (var side in new[] { -1f, 1f })
        {
            var s = side < 0 ? "L" : "R";
            Part(body, "Shoulder " + s, EnemyMetal, new Vector3(side * 0.33f, 0.14f, 0), new Vector3(0.26f, 0.24f, 0.3f));
            Part(body, "Fist " + s, SceneKit.Shade(color, 0.5f), new Vector3(side * 0.38f, -0.17f, -0.05f), new Vector3(0.2f, 0.2f, 0.22f));
            Part(body, "Horn " + s, new Color(0.86f, 0.82f, 0.72f), new Vector3(side * 0.19f, 0.34f, 0), new Vector3(0.07f, 0.2f, 0.07f), rollDegrees: side * -32f);
            Part(body, "Brow " + s, EnemyMetal, new Vector3(side * 0.1f, 0.15f, -0.24f), new Vector3(0.18f, 0.06f, 0.06f), rollDegrees: side * -20f);
            Part(body, "Eye " + s, new Color(1f, 0.28f, 0.16f), new Vector3(side * 0.1f, 0.08f, -0.25f), new Vector3(0.1f, 0.07f, 0.04f), ShaderNames.Unlit);
        }

        Part(body, "Grille", EnemyMetal, new Vector3(0, -0.1f, -0.24f), new Vector3(0.28f, 0.1f, 0.06f));
        for (var i = -1; i <= 1; i++)
        {
            Part(body, "Slot " + (i + 1), new Color(1f, 0.45f, 0.2f), new Vector3(i * 0.07f, -0.1f, -0.27f), new Vector3(0.03f, 0.06f, 0.02f), ShaderNames.Unlit);
        }
    }

    /// <summary>A brighter, whiter tint of a colour, for its lights.</summary>
    private static Color Glow(Color c) => Color.Lerp(c, Color.White, 0.45f);

    private static void Part(Transform body, string name, Color color, Vector3 at, Vector3 size, string shader = ShaderNames.Lit, float rollDegrees = 0f)
    {
        var part = SceneKit.Solid(name, Shapes.Ball(), color, at, size, body, shader);
        if (rollDegrees != 0f)
        {
            part.Transform.LocalRotation = Quat.Euler(0, 0, rollDegrees);
        }
    }
}
