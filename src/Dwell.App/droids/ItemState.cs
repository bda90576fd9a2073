/*
 * Describes one board object, or one bare fact, as a flat record that devices exchange.
 * LevelManager makes a record for each object it places and rebuilds objects from received ones,
 * while GameManager uses the same fields for flags and scores. Layout, WriteTo and Read map the
 * fields to NRBF, and WriteTo must follow the order of Layout.
 */
using System.Formats.Nrbf;
using System.Numerics;
using Dwell.Platform.Codec;

namespace Dwell.App.Droids;

/// <summary>One shared object of the droids board, or one fact (a turn flag, a score record).</summary>
public sealed class ItemState : IDroidsRecord
{
    /// <summary>
    /// TemplateFor compares these names exactly, case included, and they are sent to peers, so both
    /// ends must use the same spelling.
    /// </summary>
    public const string EnemyTileSet = "Enemies";
    public const string DropTileSet = "Drops";
    public const string DeadlyTileSet = "Deadlies";
    public const string ExitTileSet = "exit";
    public const string PlayerTileSet = "players";

    internal static readonly NrbfClassLayout Layout = new(
        "DroidsGame.ItemState",
        WireLibrary.Name,
        NrbfMember.Boolean("enabled"),
        NrbfMember.String("name"),
        NrbfMember.String("tileSetName"),
        NrbfMember.Int32("prefabIndex"),
        NrbfMember.Single("x"),
        NrbfMember.Single("y"),
        NrbfMember.Single("z"),
        NrbfMember.Single("qw"),
        NrbfMember.Single("qz"),
        NrbfMember.Single("qy"),
        NrbfMember.Single("qx"));

    public bool enabled;
    /// <summary>
    /// The key in the change log and in the board's registry; both treat null as the empty string.
    /// </summary>
    public string? name;
    public string? tileSetName;
    /// <summary>
    /// The index of the template within its tile set. In a score record it is the score itself,
    /// such as 10.
    /// </summary>
    public int prefabIndex;
    public float x;
    public float y;
    public float z;
    /// <summary>
    /// With the other three at zero this is the identity, so a record that sets no Rotation builds
    /// an unrotated object.
    /// </summary>
    public float qw = 1f;
    public float qz;
    public float qy;
    public float qx;

    public Vector3 Position
    {
        get => new(x, y, z);
        set
        {
            x = value.X;
            y = value.Y;
            z = value.Z;
        }
    }

    public Quaternion Rotation
    {
        // Quaternion takes x, y, z, w, while the fields are declared and written as w, z, y, x.
        get => new(qx, qy, qz, qw);
        set
        {
            qx = value.X;
            qy = value.Y;
            qz = value.Z;
            qw = value.W;
        }
    }

    void IDroidsRecord.WriteTo(NrbfWriter writer)
    {
        if (writer.TryWriteReference(this))
        {
            return;
        }

        writer.BeginObject(Layout, this);
        writer.WriteBoolean(enabled);
        writer.WriteString(name);
        writer.WriteString(tileSetName);
        writer.WriteInt32(prefabIndex);
        writer.WriteSingle(x);
        writer.WriteSingle(y);
        writer.WriteSingle(z);
        writer.WriteSingle(qw);
        writer.WriteSingle(qz);
        writer.WriteSingle(qy);
        writer.WriteSingle(qx);
    }

    internal static ItemState Read(ClassRecord r, NrbfReadContext c) => new()
    {
        enabled = c.Boolean(r, "enabled"),
        name = c.String(r, "name"),
        tileSetName = c.String(r, "tileSetName"),
        prefabIndex = c.Int32(r, "prefabIndex"),
        x = c.Single(r, "x"),
        y = c.Single(r, "y"),
        z = c.Single(r, "z"),
        qw = c.Single(r, "qw"),
        qz = c.Single(r, "qz"),
        qy = c.Single(r, "qy"),
        qx = c.Single(r, "qx"),
    };
}
