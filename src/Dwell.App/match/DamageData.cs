/*
 * Packs one hit for the codec: WriteMembers puts the fields out and Read rebuilds the record by
 * member name.
 */
using System.Formats.Nrbf;
using Dwell.Platform.Codec;

namespace Dwell.App.Match;

/// <summary>A damage amount and the damaged game player ("inflictDamage").</summary>
public sealed class DamageData : IWireRecord
{
    /// <summary>
    /// Member order here must match the order of writes in WriteMembers, damage first, though the
    /// constructor takes the player number first.
    /// </summary>
    internal static readonly NrbfClassLayout Layout = new(
        "DamageData", WireLibrary.Name, NrbfMember.Single("damage"), NrbfMember.Int32("gamePlayerNum"));

    public float damage;
    public int gamePlayerNum;

    public DamageData(int gamePlayerNum, float damage)
    {
        this.gamePlayerNum = gamePlayerNum;
        this.damage = damage;
    }

    NrbfClassLayout IWireRecord.WireLayout => Layout;

    void IWireRecord.WriteMembers(NrbfWriter writer)
    {
        writer.WriteSingle(damage);
        writer.WriteInt32(gamePlayerNum);
    }

    internal static DamageData Read(ClassRecord r, NrbfReadContext c) => new(c.Int32(r, "gamePlayerNum"), c.Single(r, "damage"));
}
