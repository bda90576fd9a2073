using System.Numerics;
using Dwell.Engine;

namespace Dwell.App.Content;

/// <summary>Seats and sofas, and the sitting pose for the procedural characters.</summary>
public static class Seating
{
    /// <summary>Height of a seat cushion's top above the floor.</summary>
    public const float SeatHeight = 0.45f;

    /// <summary>A cinema seat facing along <paramref name="yaw"/>: cushion, back and two arms.</summary>
    public static GameObject Seat(string name, Vector3 floorPosition, float yaw, Color color, Color frame)
    {
        var seat = new GameObject(name);
        seat.Transform.SetPositionAndRotation(floorPosition, Quat.Euler(0, yaw, 0));
        SceneKit.Solid("Cushion", PrimitiveMeshes.Cube(), color, new Vector3(0, SeatHeight - 0.08f, 0), new Vector3(0.52f, 0.16f, 0.5f), seat.Transform);
        SceneKit.Solid("Back", PrimitiveMeshes.Cube(), color, new Vector3(0, 0.75f, -0.26f), new Vector3(0.52f, 0.7f, 0.12f), seat.Transform);
        SceneKit.Solid("Arm L", PrimitiveMeshes.Cube(), frame, new Vector3(-0.3f, 0.5f, -0.02f), new Vector3(0.07f, 0.3f, 0.5f), seat.Transform);
        SceneKit.Solid("Arm R", PrimitiveMeshes.Cube(), frame, new Vector3(0.3f, 0.5f, -0.02f), new Vector3(0.07f, 0.3f, 0.5f), seat.Transform);
        return seat;
    }

    /// <summary>A sofa <paramref name="width"/> wide facing along <paramref name="yaw"/>.</summary>
    public static GameObject Sofa(string name, Vector3 floorPosition, float yaw, float width, Color color)
    {
        var sofa = new GameObject(name);
        sofa.Transform.SetPositionAndRotation(floorPosition, Quat.Euler(0, yaw, 0));
        var dark = SceneKit.Shade(color, 0.8f);
        SceneKit.Solid("Base", PrimitiveMeshes.Cube(), dark, new Vector3(0, 0.2f, 0), new Vector3(width, 0.4f, 0.9f), sofa.Transform);
        SceneKit.Solid("Cushions", PrimitiveMeshes.Cube(), color, new Vector3(0, SeatHeight - 0.03f, 0.05f), new Vector3(width - 0.3f, 0.12f, 0.75f), sofa.Transform);
        SceneKit.Solid("Back", PrimitiveMeshes.Cube(), color, new Vector3(0, 0.75f, -0.38f), new Vector3(width, 0.7f, 0.2f), sofa.Transform);
        SceneKit.Solid("Arm L", PrimitiveMeshes.Cube(), dark, new Vector3(-width / 2f, 0.55f, 0), new Vector3(0.18f, 0.35f, 0.9f), sofa.Transform);
        SceneKit.Solid("Arm R", PrimitiveMeshes.Cube(), dark, new Vector3(width / 2f, 0.55f, 0), new Vector3(0.18f, 0.35f, 0.9f), sofa.Transform);
        return sofa;
    }

    /// <summary>
    /// A procedural character sitting at <paramref name="seatPosition"/> (the seat's top centre), facing along
    /// <paramref name="yaw"/>: thighs forward, shins down, hands on the knees. Its idle animation moves only the
    /// chest, head and arms, so it breathes and looks about while the legs keep the pose.
    /// </summary>
    public static GameObject SeatedCharacter(string name, Color color, Vector3 seatPosition, float yaw)
    {
        var character = ProceduralRig.Build(name, color);
        character.Transform.SetPositionAndRotation(seatPosition + new Vector3(0, -0.88f, 0), Quat.Euler(0, yaw, 0));
        foreach (var (leg, shin) in new[] { (ProceduralRig.LeftUpperLeg, ProceduralRig.LeftLowerLeg), (ProceduralRig.RightUpperLeg, ProceduralRig.RightLowerLeg) })
        {
            character.Transform.Find(leg)!.LocalRotation = Quat.Euler(-88, 0, 0);
            character.Transform.Find(shin)!.LocalRotation = Quat.Euler(88, 0, 0);
        }

        return character;
    }
}
