using System.Formats.Nrbf;
using Dwell.Platform.Codec;

namespace Dwell.App.Match;

/// <summary>The envelope of every match message: a tag and one payload (a record or a boxed integer).</summary>
public sealed class PayloadWrapper : IWireRecord
{
    internal static readonly NrbfClassLayout Layout = new("PayloadWrapper", WireLibrary.Name, NrbfMember.String("tag"), NrbfMember.Object("payload"));

    /// <summary>The one formatter of the match, created with the class; it keeps nothing between messages.</summary>
    private static readonly PayloadFormatter formatter = new();

    public string? tag;
    public object? payload;

    public PayloadWrapper(string? tag, object? payload)
    {
        this.tag = tag;
        this.payload = payload;
    }

    internal static PayloadFormatter Formatter => formatter;

    NrbfClassLayout IWireRecord.WireLayout => Layout;

    /// <summary>The wire bytes of an envelope with this tag and payload.</summary>
    public static byte[] Build(string? tag, object? payload) => formatter.Serialize(tag, payload);

    void IWireRecord.WriteMembers(NrbfWriter writer)
    {
        writer.WriteString(tag);
        MatchWire.WriteValue(writer, payload);
    }

    internal static PayloadWrapper Read(ClassRecord r, NrbfReadContext c) => new(c.String(r, "tag"), MatchWire.ReadValue(r, c, "payload"));
}
