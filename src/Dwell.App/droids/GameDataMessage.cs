/*
 * Carries one droids game message to and from its NRBF bytes. WriteTo emits the two members in the
 * order Layout declares, with a null record for an absent state, and Read looks them up by name
 * and turns an absent change list into an empty one.
 */
using System.Formats.Nrbf;
using Dwell.Platform.Codec;

namespace Dwell.App.Droids;

public partial class GameManager
{
    /// <summary>A droids game message: the host's whole state (or none) and a batch of changes.</summary>
    public sealed class GameDataMessage
    {
        /// <summary>
        /// Values are written without their names, so WriteTo must keep to this member order.
        /// </summary>
        internal static readonly NrbfClassLayout Layout = new(
            "DroidsGame.GameManager+GameDataMessage",
            WireLibrary.Name,
            NrbfMember.Class("gameState", GameStateData.Layout),
            NrbfMember.List("changes", GameStateData.ItemListLayout));

        /// <summary>
        /// Null unless GetGameStateData built the message with withState set.
        /// </summary>
        public GameStateData? gameState;
        public List<ItemState> changes = [];

        internal void WriteTo(NrbfWriter writer)
        {
            writer.BeginObject(Layout, this);
            if (gameState is null)
            {
                writer.WriteNull();
            }
            else
            {
                gameState.WriteTo(writer);
            }

            DroidsWire.WriteList(writer, GameStateData.ItemListLayout, changes);
        }

        internal static GameDataMessage Read(ClassRecord r, NrbfReadContext c)
        {
            var state = c.ClassOrNull(r, "gameState", GameStateData.Layout);
            return new GameDataMessage
            {
                gameState = state is null ? null : c.Shared(state, GameStateData.Read),
                changes = c.List(r, "changes", GameStateData.ItemListLayout, ItemState.Read) ?? [],
            };
        }
    }
}
