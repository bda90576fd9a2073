namespace Dwell.App.Droids;

/// <summary>Inclusive bounds of how many of something a level gets.</summary>
public sealed class Count(int minimum, int maximum)
{
    public int minimum = minimum;
    public int maximum = maximum;
}
