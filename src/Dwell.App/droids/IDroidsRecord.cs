using Dwell.Platform.Codec;

namespace Dwell.App.Droids;

/// <summary>A droids record that writes itself, or a reference to itself when it was written before.</summary>
internal interface IDroidsRecord
{
    void WriteTo(NrbfWriter writer);
}
