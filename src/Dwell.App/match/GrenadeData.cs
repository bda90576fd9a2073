/*
 * Carries one grenade throw between devices as a number and three float arrays. The public
 * constructor flattens the vectors into arrays, WriteMembers emits them in Layout's order, and
 * Read looks each member up by name to rebuild the record. Position, Rotation and Force convert
 * the arrays back to vectors on each call.
 */
using System.Formats.Nrbf;
using System.Numerics;
using Dwell.Platform.Codec;

namespace Dwell.App.Match;

/// <summary>A throw: the thrower's game player number, the position, rotation (Euler angles) and force ("handGrenade").</summary>
public sealed class GrenadeData : IWireRecord
{
    /// <summary>
    /// The names are the strings Read looks up and the order is the one WriteMembers follows, so
    /// change all three together.
    /// </summary>
    internal static readonly NrbfClassLayout Layout = new(
        "GrenadeData",
        WireLibrary.Name,
        NrbfMember.Int32("playerNum"),
        NrbfMember.SingleArray("posArray"),
        NrbfMember.SingleArray("rotArray"),
        NrbfMember.SingleArray("forceArray"));

    public int playerNum;
    public float[] posArray;
    public float[] rotArray;
    /// <summary>
    /// An impulse, not a velocity: GrenadeThrower multiplies speed by mass, so its defaults give
    /// 13.5 * 0.4 = 5.4 along the aim.
    /// </summary>
    public float[] forceArray;

    public GrenadeData(int playerNum, Vector3 pos, Vector3 rot, Vector3 force)
    {
        this.playerNum = playerNum;
        posArray = WireVector.ToArray(pos);
        rotArray = WireVector.ToArray(rot);
        forceArray = WireVector.ToArray(force);
    }

    /// <summary>
    /// Leaves playerNum at 0; Read sets it in its initializer.
    /// </summary>
    private GrenadeData(float[] posArray, float[] rotArray, float[] forceArray)
    {
        this.posArray = posArray;
        this.rotArray = rotArray;
        this.forceArray = forceArray;
    }

    public Vector3 Position => WireVector.ToVector(posArray);

    /// <summary>The throw's rotation as Euler angles in degrees.</summary>
    public Vector3 Rotation => WireVector.ToVector(rotArray);

    public Vector3 Force => WireVector.ToVector(forceArray);

    NrbfClassLayout IWireRecord.WireLayout => Layout;

    void IWireRecord.WriteMembers(NrbfWriter writer)
    {
        writer.WriteInt32(playerNum);
        writer.WriteSingleArray(posArray);
        writer.WriteSingleArray(rotArray);
        writer.WriteSingleArray(forceArray);
    }

    internal static GrenadeData Read(ClassRecord r, NrbfReadContext c) =>
        new(WireRead.Vector(r, c, "posArray"), WireRead.Vector(r, c, "rotArray"), WireRead.Vector(r, c, "forceArray"))
        {
            playerNum = c.Int32(r, "playerNum"),
        };
}
