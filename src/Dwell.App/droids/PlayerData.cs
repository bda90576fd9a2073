using System.Formats.Nrbf;
using Dwell.Platform.Codec;

namespace Dwell.App.Droids;

public partial class PlayerInfo
{
    /// <summary>One player's data as the devices exchange it, and the payload of a connection request.</summary>
    public sealed class PlayerData : IDroidsRecord
    {
        internal static readonly NrbfClassLayout Layout = new(
            "DroidsGame.PlayerInfo+PlayerData",
            WireLibrary.Name,
            NrbfMember.Int32("CurrentVersion"),
            NrbfMember.Int32("version"),
            NrbfMember.String("deviceId"),
            NrbfMember.String("name"),
            NrbfMember.Int32("avatarIndex"),
            NrbfMember.Int32("score"));

        public int version = 1;
        public string? deviceId;
        public string? name;
        public int avatarIndex;
        public int score;

        /// <summary>The layout version this build writes; always 1.</summary>
        public int CurrentVersion => 1;

        void IDroidsRecord.WriteTo(NrbfWriter writer)
        {
            if (writer.TryWriteReference(this))
            {
                return;
            }

            writer.BeginObject(Layout, this);
            writer.WriteInt32(CurrentVersion);
            writer.WriteInt32(version);
            writer.WriteString(deviceId);
            writer.WriteString(name);
            writer.WriteInt32(avatarIndex);
            writer.WriteInt32(score);
        }

        internal static PlayerData Read(ClassRecord r, NrbfReadContext c)
        {
            // The sender's CurrentVersion must be there and of its type; its value is the sender's, not ours.
            _ = c.Int32(r, "CurrentVersion");
            return new PlayerData
            {
                version = c.Int32(r, "version"),
                deviceId = c.String(r, "deviceId"),
                name = c.String(r, "name"),
                avatarIndex = c.Int32(r, "avatarIndex"),
                score = c.Int32(r, "score"),
            };
        }
    }
}
