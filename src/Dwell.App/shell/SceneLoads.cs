using Dwell.Engine;
using Dwell.Platform.Ads;

namespace Dwell.App.Shell;

/// <summary>The two ways a menu leaves its scene: straight, or after asking for an interstitial (which never waits).</summary>
internal static class SceneLoads
{
    public static void Load(string sceneName) => Device.CurrentOrThrow.Scenes.LoadScene(sceneName);

    public static void LoadAfterInterstitial(string sceneName)
    {
        AdvertisingManager.Instance.ShowInterstitial();
        Device.CurrentOrThrow.Scenes.LoadScene(sceneName);
    }

    /// <summary>The viewer's back button arrives as the escape key.</summary>
    public static bool BackHeld => Device.CurrentOrThrow.Input.GetKey(Key.Escape);

    public static bool BackReleased => Device.CurrentOrThrow.Input.GetKeyUp(Key.Escape);
}
