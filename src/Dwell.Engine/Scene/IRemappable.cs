namespace Dwell.Engine;

/// <summary>
/// A field value that holds references to scene objects and must be copied with them (event listener lists,
/// for example): the copier asks it for a copy whose references point into the new hierarchy.
/// </summary>
public interface IRemappable
{
    object CopyRemapped(IObjectMap map);
}

/// <summary>Maps objects of a copied hierarchy to their copies; anything outside it maps to itself.</summary>
public interface IObjectMap
{
    T Map<T>(T value) where T : class;
}
