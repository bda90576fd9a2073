/*
 * Holds one player's state in the form it travels in and turns it back into engine types. The
 * public constructor flattens the vectors into float arrays, which WriteMembers writes and
 * Position and Rotation convert back at each access. Read looks the members up by name and builds
 * the record through the private constructor.
 */
using System.Formats.Nrbf;
using System.Numerics;
using Dwell.Engine;
using Dwell.Platform.Codec;

namespace Dwell.App.Match;

/// <summary>One player's state as broadcast while a round runs ("playerData").</summary>
public sealed class PlayerGameData : IWireRecord
{
    internal static readonly NrbfClassLayout Layout = new(
        "PlayerGameData",
        WireLibrary.Name,
        NrbfMember.Int32("playerNumber"),
        NrbfMember.Int32("characterType"),
        NrbfMember.Single("time"),
        NrbfMember.SingleArray("positionArray"),
        NrbfMember.SingleArray("rotationArray"),
        NrbfMember.Int32("animState"));

    public int playerNumber;
    public int characterType;
    public float time;
    public float[] positionArray;
    public float[] rotationArray;
    public int animState;

    /// <summary>
    /// The rotation is in Euler degrees and serves two parts of the character:
    /// RemoteCharacterController turns the body by y and the head by x and z. Note that time comes
    /// last here but third on the wire.
    /// </summary>
    public PlayerGameData(int playerNumber, int charType, Vector3 pos, Vector3 rot, int animState, float time)
    {
        this.playerNumber = playerNumber;
        characterType = charType;
        positionArray = WireVector.ToArray(pos);
        rotationArray = WireVector.ToArray(rot);
        this.animState = animState;
        this.time = time;
    }

    /// <summary>
    /// Takes the arrays as they are, without a detour through vectors; the other fields stay zero
    /// until Read's initializer sets them.
    /// </summary>
    private PlayerGameData(float[] positionArray, float[] rotationArray)
    {
        this.positionArray = positionArray;
        this.rotationArray = rotationArray;
    }

    /// <summary>The character's world position.</summary>
    public Vector3 Position => WireVector.ToVector(positionArray);

    /// <summary>The head's local rotation, built from the transmitted Euler angles in degrees.</summary>
    public Quaternion Rotation => Quat.Euler(WireVector.ToVector(rotationArray));

    NrbfClassLayout IWireRecord.WireLayout => Layout;

    /// <summary>
    /// Values are written without names, so their order must match Layout. Swapping two integers,
    /// such as playerNumber and characterType, would still write valid types but exchange their
    /// meaning.
    /// </summary>
    void IWireRecord.WriteMembers(NrbfWriter writer)
    {
        writer.WriteInt32(playerNumber);
        writer.WriteInt32(characterType);
        writer.WriteSingle(time);
        writer.WriteSingleArray(positionArray);
        writer.WriteSingleArray(rotationArray);
        writer.WriteInt32(animState);
    }

    internal static PlayerGameData Read(ClassRecord r, NrbfReadContext c) =>
        new(WireRead.Vector(r, c, "positionArray"), WireRead.Vector(r, c, "rotationArray"))
        {
            playerNumber = c.Int32(r, "playerNumber"),
            characterType = c.Int32(r, "characterType"),
            time = c.Single(r, "time"),
            animState = c.Int32(r, "animState"),
        };
}
