/*
 * Wraps a Vector3 as a three-float array for the wire, and Read refuses an array of another
 * length.
 */
using System.Formats.Nrbf;
using System.Numerics;
using Dwell.Platform.Codec;

namespace Dwell.App.Match;

/// <summary>A three-float vector holder; no tag carries it on its own.</summary>
public sealed class SerializeVector3 : IWireRecord
{
    internal static readonly NrbfClassLayout Layout = new("SerializeVector3", WireLibrary.Name, NrbfMember.SingleArray("vectorArray"));

    public float[] vectorArray;

    public SerializeVector3(Vector3 vector) => vectorArray = WireVector.ToArray(vector);

    private SerializeVector3(float[] vectorArray) => this.vectorArray = vectorArray;

    /// <summary>
    /// Built from elements 0 to 2 on each read, so changes to vectorArray show here and the array
    /// must hold at least three.
    /// </summary>
    public Vector3 Vector => WireVector.ToVector(vectorArray);

    NrbfClassLayout IWireRecord.WireLayout => Layout;

    void IWireRecord.WriteMembers(NrbfWriter writer) => writer.WriteSingleArray(vectorArray);

    internal static SerializeVector3 Read(ClassRecord r, NrbfReadContext c) => new(WireRead.Vector(r, c, "vectorArray"));
}
