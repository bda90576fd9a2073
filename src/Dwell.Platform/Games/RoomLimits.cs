namespace Dwell.Platform.Games;

/// <summary>Limits the room service holds every client to; the clients check them before sending.</summary>
public static class RoomLimits
{
    public const int MaxReliableBytes = 64 * 1024;

    public const int MaxUnreliableBytes = 1024;

    /// <summary>A room holds at most this many players (7 opponents).</summary>
    public const int MaxRoomSize = 8;

    public const int MaxDisplayNameLength = 24;

    private const string TakenEnd = "\" is taken by another player";

    /// <summary>The refusal of a name bound to another player's secret (or one that looks like it).</summary>
    public static string NameTaken(string name) => $"the name \"{name}{TakenEnd}";

    /// <summary>Whether a sign-in refusal says the name belongs to someone else, so another name may succeed.</summary>
    public static bool IsNameTaken(string reason) =>
        reason is not null && reason.StartsWith("the name \"", StringComparison.Ordinal) && reason.Contains(TakenEnd, StringComparison.Ordinal);

    /// <summary>
    /// The form of a name the service keeps and shows: Unicode NFKC (full-width letters, no-break and other
    /// spaces, ligatures become their plain forms), runs of white space as one space, no blanks at the ends.
    /// </summary>
    public static string NormaliseDisplayName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var text = Names.NameNormalisation.Nfkc(name);
        var result = new System.Text.StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (char.IsWhiteSpace(c))
            {
                if (result.Length > 0 && result[^1] != ' ')
                {
                    result.Append(' ');
                }
            }
            else
            {
                result.Append(c);
            }
        }

        return result.ToString().TrimEnd(' ');
    }

    /// <summary>Whether a display name is acceptable: 1 to 24 visible characters, not only blanks, no format, control or invisible characters.</summary>
    public static bool IsValidDisplayName(string? name, out string reason)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            reason = "the name is empty";
            return false;
        }

        if (name.Length > MaxDisplayNameLength)
        {
            reason = $"the name is longer than {MaxDisplayNameLength} characters";
            return false;
        }

        foreach (var c in name)
        {
            if (char.IsControl(c) || char.IsSurrogate(c))
            {
                reason = "the name holds a control or unsupported character";
                return false;
            }

            // Zero-width spaces and joiners, direction overrides, fillers that draw nothing: a name must look like what it is.
            var category = char.GetUnicodeCategory(c);
            if (category is System.Globalization.UnicodeCategory.Format or System.Globalization.UnicodeCategory.LineSeparator or System.Globalization.UnicodeCategory.ParagraphSeparator
                || c is '\u115F' or '\u1160' or '\u3164' or '\uFFA0' or '\u2800' or '\u034F')
            {
                reason = "the name holds an invisible or direction-changing character";
                return false;
            }
        }

        if (name.Trim() != name)
        {
            reason = "the name starts or ends with a blank";
            return false;
        }

        reason = string.Empty;
        return true;
    }
}
