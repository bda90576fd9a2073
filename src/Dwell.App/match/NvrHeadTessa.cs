using Dwell.Engine;

namespace Dwell.App.Match;

/// <summary>Marks a head camera as riding the "Tessa" character rig; heads that bend the head bone read it.</summary>
public sealed class NvrHeadTessa : Behaviour
{
}
