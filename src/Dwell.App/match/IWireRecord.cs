using Dwell.Platform.Codec;

namespace Dwell.App.Match;

/// <summary>A match record the codec can write: its class layout and its members in that layout's order.</summary>
internal interface IWireRecord
{
    NrbfClassLayout WireLayout { get; }

    void WriteMembers(NrbfWriter writer);
}
