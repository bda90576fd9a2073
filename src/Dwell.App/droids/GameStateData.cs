/*
 * Holds the droids game state and maps it to and from NRBF records. Layout fixes the names, types
 * and order of the members, WriteTo emits the values in that order and Read fetches them by name,
 * so a new member has to be added to all three. GetGameStateData updates the counter and phase for
 * each message and refills players when it attaches the state.
 */
using System.Formats.Nrbf;
using Dwell.Platform.Codec;

namespace Dwell.App.Droids;

public partial class GameManager
{
    /// <summary>The whole droids game state: counters, the level's objects and the registered players.</summary>
    public sealed class GameStateData
    {
        internal static readonly NrbfClassLayout PhaseLayout = NrbfClassLayout.Enumeration(
            "DroidsGame.GameManager+GameStateData+Phase", WireLibrary.Name, nameof(Phase.Connecting), nameof(Phase.Initializing), nameof(Phase.Updating));

        internal static readonly NrbfClassLayout ItemListLayout = NrbfClassLayout.ListOf(ItemState.Layout);

        internal static readonly NrbfClassLayout PlayerListLayout = NrbfClassLayout.ListOf(PlayerInfo.PlayerData.Layout);

        internal static readonly NrbfClassLayout Layout = new(
            "DroidsGame.GameManager+GameStateData",
            WireLibrary.Name,
            NrbfMember.Int64("serialnumber"),
            NrbfMember.Enum("phase", PhaseLayout),
            NrbfMember.Int32("level"),
            NrbfMember.List("levelData", ItemListLayout),
            NrbfMember.List("players", PlayerListLayout));

        /// <summary>
        /// Goes up by one for each message built, whether or not the state is attached.
        /// </summary>
        public long serialnumber;
        public Phase phase = Phase.Connecting;
        public int level;
        public List<ItemState> levelData = [];
        public List<PlayerInfo.PlayerData> players = [];

        /// <summary>The phase of a state message.</summary>
        public enum Phase
        {
            /// <summary>
            /// These numbers are sent as they are, so renumbering them would change what a peer
            /// reads.
            /// </summary>
            Connecting = 0,
            Initializing = 1,
            Updating = 2,
        }

        internal void WriteTo(NrbfWriter writer)
        {
            // A state already in this stream is written as a reference to it, not a second time.
            if (writer.TryWriteReference(this))
            {
                return;
            }

            writer.BeginObject(Layout, this);
            writer.WriteInt64(serialnumber);
            // An enum is a nested record with one Int32: Updating is written as a PhaseLayout
            // object holding 2.
            writer.BeginObject(PhaseLayout);
            writer.WriteInt32((int)phase);
            writer.WriteInt32(level);
            DroidsWire.WriteList(writer, ItemListLayout, levelData);
            DroidsWire.WriteList(writer, PlayerListLayout, players);
        }

        internal static GameStateData Read(ClassRecord r, NrbfReadContext c) => new()
        {
            serialnumber = c.Int64(r, "serialnumber"),
            phase = (Phase)c.Enum(r, "phase", PhaseLayout),
            level = c.Int32(r, "level"),
            levelData = c.List(r, "levelData", ItemListLayout, ItemState.Read) ?? [],
            players = c.List(r, "players", PlayerListLayout, PlayerInfo.PlayerData.Read) ?? [],
        };
    }
}
