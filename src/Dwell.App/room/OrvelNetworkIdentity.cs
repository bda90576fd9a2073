using System.Globalization;
using Dwell.Engine;

namespace Dwell.App.Room;

/// <summary>On a selectable avatar model: choosing it stores the index of the template that bears its name.</summary>
public sealed class OrvelNetworkIdentity : Behaviour
{
    /// <summary>Every index up to "prefabLen" is examined, so of several templates with this name the highest wins.</summary>
    public void ElementInUse()
    {
        for (var i = 0; i <= Prefs.GetInt(OrvelNetworkManager.PrefabLenKey); i++)
        {
            if (GameObject.Name == Prefs.GetString(OrvelNetworkManager.PrefabInGameKey + i.ToString(CultureInfo.InvariantCulture), "\u0000"))
            {
                Prefs.SetInt(OrvelNetworkManager.ElementInUseKey, i);
            }
        }
    }
}
