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

    /// <summary>The viewer's back button arrives as the escape key; a press counts in the scene it began in.</summary>
    public static bool BackHeld => BeganInThisScene() && Device.CurrentOrThrow.Input.GetKey(Key.Escape);

    public static bool BackReleased => BeganInThisScene() && Device.CurrentOrThrow.Input.GetKeyUp(Key.Escape);

    private static bool BeganInThisScene() => Device.CurrentOrThrow.GetSystem<BackPress>().BeganInThisScene;
}
