namespace Dwell.Engine;

/// <summary>
/// A set of the 32 object layers as bits. Layer names are kept per device: the built-in ones are fixed, the
/// others are named by the scenes that use them.
/// </summary>
public readonly record struct LayerMask(int Value)
{
    public const int LayerCount = 32;

    private static readonly DeviceLocal<string[]> Names = new(CreateDefaultNames);

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);

    public int ToInt32() => Value;

    public static LayerMask FromInt32(int value) => new(value);

    public bool Contains(int layer) => (uint)layer < LayerCount && (Value & (1 << layer)) != 0;

    /// <summary>The layer's index, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string layerName)
    {
        ArgumentNullException.ThrowIfNull(layerName);
        var names = Names.Value;
        for (var i = 0; i < names.Length; i++)
        {
            if (names[i].Length > 0 && string.Equals(names[i], layerName, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The layer's name, or an empty string for an unnamed or invalid layer.</summary>
    public static string LayerToName(int layer) => (uint)layer < LayerCount ? Names.Value[layer] : string.Empty;

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        var mask = 0;
        foreach (var name in layerNames)
        {
            var layer = NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }

    /// <summary>Names a user layer (8 to 31) on the current device.</summary>
    public static void SetLayerName(int layer, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (layer < 8 || layer >= LayerCount)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "only layers 8 to 31 can be named; 0 to 7 are built in");
        }

        Names.Value[layer] = name;
    }

    private static string[] CreateDefaultNames()
    {
        var names = new string[LayerCount];
        Array.Fill(names, string.Empty);
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[GameObject.UILayer] = "UI";
        return names;
    }
}
