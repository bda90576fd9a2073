namespace Dwell.App.Room;

/// <summary>
/// What a received shared-room message must be before anything acts on it: a known code, the field count its
/// code needs, numbers where numbers belong, and the sender's own position index (a peer moves, spawns or
/// removes only its own avatar).
/// </summary>
public static class RoomMessageCheck
{
    /// <summary>Null when the message may be acted on; otherwise why it is dropped.</summary>
    public static string? Problem(string[] fields, int senderPosition)
    {
        ArgumentNullException.ThrowIfNull(fields);
        if (!RoomText.TryInt(fields, 0, out var code))
        {
            return "no message code";
        }

        var (min, max) = code switch
        {
            RoomText.SpawnCode => (3, 3),
            RoomText.TransformCode => (6, 11),
            RoomText.DestroyCode => (2, 2),
            RoomText.MethodCode => (3, 3),
            _ => (-1, -1),
        };
        if (min < 0)
        {
            return $"unknown code {fields[0]}";
        }

        if (fields.Length < min || fields.Length > max)
        {
            return $"code {code} with {fields.Length} fields";
        }

        if (!RoomText.TryInt(fields, 1, out var position))
        {
            return $"position \"{fields[1]}\" is not a number";
        }

        if (position != senderPosition)
        {
            return $"position {position} claimed by the player at position {senderPosition}";
        }

        if (code == RoomText.SpawnCode && !RoomText.TryInt(fields, 2, out _))
        {
            return $"element \"{fields[2]}\" is not a number";
        }

        if (code == RoomText.TransformCode)
        {
            for (var i = 2; i < fields.Length; i++)
            {
                if (!RoomText.TryFloat(fields, i, out _))
                {
                    return $"field {i + 1} \"{Short(fields[i])}\" is not a number";
                }
            }
        }

        return null;
    }

    private static string Short(string text) => text.Length <= 24 ? text : text[..24] + "...";
}
