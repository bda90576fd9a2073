/*
 * Carries a shot through the codec with its ray flattened into two float arrays. The public
 * constructor splits a Ray for sending, WriteMembers and Read pass the arrays through, and the Ray
 * property joins them again for the receiver.
 */
using System.Formats.Nrbf;
using System.Numerics;
using Dwell.Engine;
using Dwell.Platform.Codec;

namespace Dwell.App.Match;

/// <summary>A shot: the shooter's game player number and the ray ("fireRay").</summary>
public sealed class FireRayData : IWireRecord
{
    internal static readonly NrbfClassLayout Layout = new(
        "FireRayData", WireLibrary.Name, NrbfMember.Int32("playerNum"), NrbfMember.SingleArray("startArray"), NrbfMember.SingleArray("directionArray"));

    public int playerNum;
    public float[] startArray;
    public float[] directionArray;

    public FireRayData(int playerNum, Ray ray)
    {
        this.playerNum = playerNum;
        startArray = WireVector.ToArray(ray.Origin);
        directionArray = WireVector.ToArray(ray.Direction);
    }

    /// <summary>
    /// For Read, which already has arrays; it leaves playerNum at zero, so Read sets that in the
    /// object initializer.
    /// </summary>
    private FireRayData(float[] startArray, float[] directionArray)
    {
        this.startArray = startArray;
        this.directionArray = directionArray;
    }

    /// <summary>
    /// Worked out from the array on each access, as are Direction and Ray, so a change to an array
    /// shows at once.
    /// </summary>
    public Vector3 Start => WireVector.ToVector(startArray);

    public Vector3 Direction => WireVector.ToVector(directionArray);

    public Ray Ray => new(Start, Direction);

    NrbfClassLayout IWireRecord.WireLayout => Layout;

    void IWireRecord.WriteMembers(NrbfWriter writer)
    {
        writer.WriteInt32(playerNum);
        writer.WriteSingleArray(startArray);
        writer.WriteSingleArray(directionArray);
    }

    internal static FireRayData Read(ClassRecord r, NrbfReadContext c) =>
        new(WireRead.Vector(r, c, "startArray"), WireRead.Vector(r, c, "directionArray")) { playerNum = c.Int32(r, "playerNum") };
}
