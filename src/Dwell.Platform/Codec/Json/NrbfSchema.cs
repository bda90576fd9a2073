namespace Dwell.Platform.Codec.Json;

/// <summary>The classes a tool may meet in messages of one library, by wire name; nested layouts are found from the given ones.</summary>
public sealed class NrbfSchema
{
    private readonly Dictionary<string, NrbfClassLayout> _byName = new(StringComparer.Ordinal);

    public NrbfSchema(string library, IEnumerable<NrbfClassLayout> layouts)
    {
        ArgumentException.ThrowIfNullOrEmpty(library);
        ArgumentNullException.ThrowIfNull(layouts);
        Library = library;
        foreach (var layout in layouts)
        {
            Add(layout);
        }
    }

    public string Library { get; }

    public NrbfClassLayout? Find(string? name) => name is null ? null : _byName.GetValueOrDefault(name);

    private void Add(NrbfClassLayout layout)
    {
        if (!_byName.TryAdd(layout.Name, layout))
        {
            return;
        }

        foreach (var member in layout.Members)
        {
            if (member.Layout is not null)
            {
                Add(member.Layout);
            }
        }
    }
}
