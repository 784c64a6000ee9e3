using System.Globalization;
using Nursery.Game.Core;
using Nursery.Game.Services;

namespace Nursery.Game.Devtools;

/// <summary>
/// The developer panel (shown by <see cref="NativeAdManger.OpenGM"/>): a level field whose skip flips the
/// no-ad flag, and the clean-up that wipes the save. The push view stays hidden while it is up.
/// </summary>
public class GMPlanel : MonoBehaviour
{
    public const string LevelTip = "输入关卡数需要大于1";
    public const string CleanUpFailedTip = "清理存档失败，请查看日志";
    /// <summary>The save file of earlier versions, under the application's data folder.</summary>
    public static readonly string LegacySaveFile = Path.Combine("Save", "Save.save");

    public InputField? level;

    protected override void Awake() => level ??= GetComponentInChildren<InputField>(true);

    protected override void OnEnable() => NativeAdManger.Instance?.ClosePushView();

    protected override void OnDisable()
    {
        if (!GameRuntime.HasCurrent) return;
        NativeAdManger.Instance?.OpenPushView();
    }

    /// <summary>Accepts only a whole number of at least 1 (blanks around it allowed); anything else shows the tip.</summary>
    public void SkipLevel()
    {
        if (!TryReadLevel(level != null ? level.text : null, out _))
        {
            NativeAdManger.Instance?.PopTip(LevelTip);
            return;
        }
        GlobalDate.noAd = !GlobalDate.noAd;
        Time.timeScale = 1f;
        gameObject.SetActive(false);
    }

    public static bool TryReadLevel(string? text, out int value)
    {
        value = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        return int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= 1;
    }

    public void AddCoin() { }

    /// <summary>
    /// Deletes the legacy save file and every key of the store, then starts again from the loading scene,
    /// so nothing the running game still holds is written back and the next start is a fresh install.
    /// Only those two are touched. A part that cannot be deleted is logged and shown as a tip; when the store
    /// itself could not be cleared the panel stays open and the game keeps running as it was.
    /// </summary>
    public void CleanUp()
    {
        Time.timeScale = 1f;
        bool legacyGone = DeleteLegacySave();
        bool storeCleared = true;
        try
        {
            PlayerPrefs.DeleteAll();
            PlayerPrefs.Flush(); // a clear that never reached the disk is no clean-up
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("clean-up: the save could not be cleared: " + e.Message);
            storeCleared = false;
        }
        if (!legacyGone || !storeCleared) NativeAdManger.Instance?.PopTip(CleanUpFailedTip);
        if (!storeCleared) return;
        gameObject.SetActive(false);
        SceneManager.LoadScene(GameBoot.LoadingSceneIndex);
    }

    static bool DeleteLegacySave()
    {
        var dataFolder = Application.persistentDataPath;
        if (string.IsNullOrEmpty(dataFolder)) return true;
        var path = Path.Combine(dataFolder, LegacySaveFile);
        try
        {
            if (!File.Exists(path)) return true;
            File.Delete(path);
            Debug.Log(Time.time.ToString(CultureInfo.InvariantCulture) + " Logic.DeleteFileSave");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"clean-up: {path} could not be deleted: {e.Message}");
            return false;
        }
    }
}

/// <summary>In a development run, F10 opens the developer panel.</summary>
public class DeveloperPanelKey : MonoBehaviour
{
    public const KeyCode Key = KeyCode.F10;

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key)) return;
        var ads = NativeAdManger.Instance;
        if (ads != null && ads.GM != null && !ads.GM.activeSelf) ads.OpenGM();
    }
}
