using System.Formats.Nrbf;
using Dwell.Platform.Codec;

namespace Dwell.App.Match;

/// <summary>Read-side checks shared by the records.</summary>
internal static class WireRead
{
    /// <summary>A Single[3] member; absent or of another length is refused, since every reader indexes all three.</summary>
    public static float[] Vector(ClassRecord r, NrbfReadContext c, string member) =>
        c.SingleArray(r, member, WireVector.Length) ?? throw NrbfReadContext.Refuse($"{r.TypeName.Name}.{member}: Single[3] expected, found null");
}
