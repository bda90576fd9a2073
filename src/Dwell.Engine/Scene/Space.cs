/*
 * Selects whether Transform's Translate and Rotate work along world axes or the object's own.
 */
namespace Dwell.Engine;

public enum Space
{
    World,
    Self,
}
