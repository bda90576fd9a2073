using Dwell.Engine;

namespace Dwell.App.Droids;

/// <summary>A marker: droid moves look for it on whatever blocks them.</summary>
public sealed class Zapper : Behaviour
{
}
