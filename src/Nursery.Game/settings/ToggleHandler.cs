using Nursery.Game.Platform;
using Nursery.Game.Services;

namespace Nursery.Game.Settings;

/// <summary>A settings row with a toggle whose changes go to <see cref="OnButtonClicked(bool)"/>.</summary>
public class ToggleHandler : SettingsRow
{
    public Toggle? m_Toggle;

    protected override void Awake() => Initialize();

    public virtual void Initialize()
    {
        m_Toggle ??= GetComponent<Toggle>() ?? GetComponentInChildren<Toggle>(true);
        m_Toggle?.onValueChanged.AddListener(OnButtonClicked);
    }

    public virtual void OnButtonClicked(bool _IsSelected) { }

    /// <summary>Shows the row and sets the toggle without calling back.</summary>
    protected void ShowState(bool on)
    {
        IsActive = true;
        m_Toggle?.SetIsOnWithoutNotify(on);
    }
}

/// <summary>Sound on or off: "SoundActive", applied to the master volume at once.</summary>
public class SoundToggle : ToggleHandler
{
    public override void Refresh() => ShowState(PlayerPrefs.GetInt(SoundManagerController.SoundActiveKey, 1) == 1);

    public override void OnButtonClicked(bool _IsSelected)
    {
        PlayerPrefs.SetInt(SoundManagerController.SoundActiveKey, _IsSelected ? 1 : 0);
        SoundManagerController.Instance?.RefreshSound();
    }
}

/// <summary>Haptics on or off: "HapticActive", followed from the next haptic event.</summary>
public class HapticToggle : ToggleHandler
{
    public override void Refresh() => ShowState(PlayerPrefs.GetInt(HapticManagerController.HapticActiveKey, 1) == 1);

    public override void OnButtonClicked(bool _IsSelected)
    {
        PlayerPrefs.SetInt(HapticManagerController.HapticActiveKey, _IsSelected ? 1 : 0);
        HapticManagerController.Instance?.RefreshHaptic();
    }
}

/// <summary>Full screen or a window on the desktop, the same switch as F11 (so it follows F11 too).</summary>
public class FullScreenToggle : ToggleHandler
{
    public override void Refresh() => ShowState(Screen.fullScreen);

    public override void OnButtonClicked(bool _IsSelected) => Screen.fullScreen = _IsSelected;

    protected override void Update()
    {
        if (m_Toggle != null && m_Toggle.isOn != Screen.fullScreen) m_Toggle.SetIsOnWithoutNotify(Screen.fullScreen);
    }
}
