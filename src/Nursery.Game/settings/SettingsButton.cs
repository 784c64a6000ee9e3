using Nursery.Game.Platform;
using Nursery.Game.Services;

namespace Nursery.Game.Settings;

/// <summary>
/// The HUD's settings button. When created it makes the popup from its template unless the scene has one
/// already (then it uses that one), and keeps it hidden until pressed.
/// </summary>
public class SettingsButton : SettingsButtonRow
{
    /// <summary>Template of the settings canvas.</summary>
    public GameObject? m_SettingsCanvasPrefab;
    public PopUpSettings? m_PopUpSettings;

    protected override void Awake()
    {
        base.Awake();
        if (m_PopUpSettings != null) return;
        var existing = FindObjectOfType<PopUpSettings>(true);
        if (existing != null)
        {
            m_PopUpSettings = existing;
            return;
        }
        if (m_SettingsCanvasPrefab == null) return;
        var canvas = Instantiate(m_SettingsCanvasPrefab);
        canvas.name = m_SettingsCanvasPrefab.name;
        m_PopUpSettings = canvas.GetComponentInChildren<PopUpSettings>(true);
        // Nothing was shown yet, so there is no native ad to close: just switch it off.
        canvas.SetActive(false);
    }

    public override void OnButtonClicked()
    {
        if (m_PopUpSettings == null) return;
        m_PopUpSettings.Show("");
        SoundManagerController.Instance?.PlayClickSound();
    }
}
