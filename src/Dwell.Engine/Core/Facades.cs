/*
 * Gives behaviour code short static access to the device being stepped, so scripts need no device
 * reference. Each class looks up Device.CurrentOrThrow again on every access and passes the call
 * to that device's own object, so two devices in one process get separate results from the same
 * line of code. The classes hold no state, which means a call is valid only while a device is
 * current, and a value read under one device says nothing about another.
 */
namespace Dwell.Engine;

/// <summary>The current device's time values.</summary>
public static class Time
{
#pragma warning disable RS0030 // a class-wide operation of the behaviours: the device being stepped
    /// <summary>
    /// Looked up per access and not stored, because a cached DeviceTime would keep answering for
    /// the first device after another became current.
    /// </summary>
    private static DeviceTime T => Device.CurrentOrThrow.Time;
#pragma warning restore RS0030

    /// <summary>
    /// Depends on the phase: inside a fixed step it returns FixedDeltaTime (0.02 by default),
    /// elsewhere the frame's scaled length. The same movement code therefore works in both updates.
    /// </summary>
    public static float DeltaTime => T.DeltaTime;

    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;

    public static float FixedDeltaTime
    {
        get => T.FixedDeltaTime;
        set => T.FixedDeltaTime = value;
    }

    public static float FixedTime => T.FixedTime;

    /// <summary>
    /// Switches like DeltaTime: FixedTime inside a fixed step, the frame's time otherwise.
    /// </summary>
    public static float TimeSinceStart => T.TimeSinceStart;

    public static float UnscaledTime => T.UnscaledTime;

    /// <summary>
    /// Reads the value stored in DeviceTime, not the clock, so two reads in one phase are equal and
    /// cannot time the work between them.
    /// </summary>
    public static float RealtimeSinceStartup => T.RealtimeSinceStartup;

    public static int FrameCount => T.FrameCount;

    public static float TimeScale
    {
        get => T.TimeScale;
        // Zero is accepted, but a negative scale throws ArgumentOutOfRangeException from
        // DeviceTime.
        set => T.TimeScale = value;
    }
}

/// <summary>The current device's log.</summary>
public static class Log
{
#pragma warning disable RS0030 // a class-wide operation of the behaviours: the device being stepped
    public static void Info(string message) => Device.CurrentOrThrow.Log.Info(message);
#pragma warning restore RS0030

#pragma warning disable RS0030 // a class-wide operation of the behaviours: the device being stepped
    public static void Warning(string message) => Device.CurrentOrThrow.Log.Warning(message);
#pragma warning restore RS0030

#pragma warning disable RS0030 // a class-wide operation of the behaviours: the device being stepped
    public static void Error(string message) => Device.CurrentOrThrow.Log.Error(message);
#pragma warning restore RS0030
}

/// <summary>The current device's random numbers.</summary>
public static class Rand
{
#pragma warning disable RS0030 // a class-wide operation of the behaviours: the device being stepped
    /// <summary>
    /// Range(0, 3) gives 0, 1 or 2. An empty range such as Range(5, 5) returns 5 without drawing,
    /// so it does not advance the seeded sequence. Two int arguments choose this overload, so
    /// Range(0, 1) is always 0.
    /// </summary>
    public static int Range(int minInclusive, int maxExclusive) => Device.CurrentOrThrow.Random.Range(minInclusive, maxExclusive);
#pragma warning restore RS0030

#pragma warning disable RS0030 // a class-wide operation of the behaviours: the device being stepped
    /// <summary>
    /// Scales one draw of Value: for Range(2f, 4f) a draw of 0.5 gives 2 + 2 * 0.5 = 3.
    /// </summary>
    public static float Range(float minInclusive, float maxInclusive) => Device.CurrentOrThrow.Random.Range(minInclusive, maxInclusive);
#pragma warning restore RS0030

#pragma warning disable RS0030 // a class-wide operation of the behaviours: the device being stepped
    public static float Value => Device.CurrentOrThrow.Random.Value;
#pragma warning restore RS0030
}

/// <summary>The current device's stored preferences.</summary>
public static class Prefs
{
#pragma warning disable RS0030 // a class-wide operation of the behaviours: the device being stepped
    private static Preferences P => Device.CurrentOrThrow.Preferences;
#pragma warning restore RS0030

    public static int GetInt(string key, int defaultValue = 0) => P.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => P.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => P.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => P.SetInt(key, value);

    public static void SetFloat(string key, float value) => P.SetFloat(key, value);

    public static void SetString(string key, string value) => P.SetString(key, value);

    public static bool HasKey(string key) => P.HasKey(key);

    public static void DeleteKey(string key) => P.DeleteKey(key);

    public static void DeleteAll() => P.DeleteAll();

    /// <summary>
    /// Only a device with a PreferencesPath has a file behind its preferences; otherwise they stay
    /// in memory.
    /// </summary>
    public static void Save() => P.Save();
}

/// <summary>The current device's scenes.</summary>
public static class Scenes
{
#pragma warning disable RS0030 // a class-wide operation of the behaviours: the device being stepped
    private static SceneManager S => Device.CurrentOrThrow.Scenes;
#pragma warning restore RS0030

    public static void LoadScene(string name) => S.LoadScene(name);

    public static void LoadScene(int index) => S.LoadScene(index);

    /// <summary>
    /// The result can be null, so check it before using the operation.
    /// </summary>
    public static SceneLoadOperation? LoadSceneAsync(string name) => S.LoadSceneAsync(name);

    public static SceneLoadOperation? LoadSceneAsync(int index) => S.LoadSceneAsync(index);

    public static Scene GetActiveScene() => S.ActiveScene;
}

/// <summary>The current device's assets by path.</summary>
public static class Resources
{
#pragma warning disable RS0030 // a class-wide operation of the behaviours: the device being stepped
    public static T? Load<T>(string path) where T : class => Device.CurrentOrThrow.Resources.Load<T>(path);
#pragma warning restore RS0030
}

/// <summary>The current device's application control.</summary>
public static class App
{
#pragma warning disable RS0030 // a class-wide operation of the behaviours: the device being stepped
    private static ApplicationControl A => Device.CurrentOrThrow.Application;
#pragma warning restore RS0030

    public static void Quit() => A.Quit();

    public static bool OpenURL(string url) => A.OpenURL(url);
}
