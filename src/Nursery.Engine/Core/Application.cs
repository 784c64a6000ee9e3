namespace Nursery.Engine;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer, Headless }

/// <summary>Static access to application-level facts and requests of the current runtime.</summary>
public static class Application
{
    static GameRuntime R => GameRuntime.Current;
    public static RuntimePlatform platform => R.Platform;
    public static bool isMobilePlatform => R.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;
    public static bool isEditor => false;
    /// <summary>Folder of the save, logs and analytics.</summary>
    public static string persistentDataPath => R.SaveDirectory;
    public static int targetFrameRate { get => R.TargetFrameRate; set => R.TargetFrameRate = value; }
    /// <summary>Asks the host to end: it delivers the quit message, saves, closes the window and exits with status 0.</summary>
    public static void Quit() => R.RequestQuit();
    public static bool isQuitting => R.QuitRequested;
}

/// <summary>Static access to the current runtime's preference store.</summary>
public static class PlayerPrefs
{
    static IPreferenceStore S => GameRuntime.Current.Prefs;
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();
    /// <summary>Waits until every write so far is on disk (see <see cref="IPreferenceStore.Flush"/>); only where waiting is right.</summary>
    public static void Flush() => S.Flush();
    /// <summary>Groups the writes until the batch is disposed into one commit (see <see cref="IPreferenceStore.BeginBatch"/>).</summary>
    public static PrefsBatch Batch() => new(S);
}
