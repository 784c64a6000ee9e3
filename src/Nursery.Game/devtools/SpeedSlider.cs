/*
 * Links a slider and a toggle to the live nurse and the remote-config switches. Awake finds the
 * controls not already assigned, seeds them from the current state, then attaches the listeners;
 * after that each change is written straight through, and nothing here saves it.
 */
using System.Globalization;
using Nursery.Game.Nurse;
using Nursery.Game.Services;

namespace Nursery.Game.Devtools;

/// <summary>
/// Tuning the nurse: the slider sets her speed (twice its value; only while the FasterPlayer switch is on),
/// the toggle switches BetterControls, and turning it on settles her body for the stick.
/// </summary>
public class SpeedSlider : MonoBehaviour
{
    public Slider? Slider;
    public Text? Text;
    public Toggle? Toggle;

    protected override void Awake()
    {
        Slider ??= GetComponentInChildren<Slider>(true);
        Text ??= transform.Find("SpeedText")?.GetComponent<Text>();
        Toggle ??= GetComponentInChildren<Toggle>(true);
        if (Slider != null)
        {
            if (!RemoteConfigsLoader.ABTestRemoteConfig.FasterPlayer) Slider.gameObject.SetActive(false);
            var nurse = NurseController.Instance;
            // The inverse of the doubling in OnSliderChanged: a speed of 6 puts the slider at 3.
            // Set without notifying, so showing the current speed doesn't count as a change.
            if (nurse != null) Slider.SetValueWithoutNotify(nurse.CurrentSpeed / 2f);
            Slider.onValueChanged.AddListener(_ => OnSliderChanged());
        }
        if (Toggle != null)
        {
            Toggle.SetIsOnWithoutNotify(RemoteConfigsLoader.ABTestRemoteConfig.BetterControls);
            Toggle.onValueChanged.AddListener(_ => OnNewControlsClicked());
        }
    }

    public void OnSliderChanged()
    {
        if (Slider == null) return;
        float speed = 2f * Slider.value;
        var nurse = NurseController.Instance;
        if (nurse != null) nurse.CurrentSpeed = speed;
        // Shows the resulting speed, not the slider's position: 1.5 reads "3.00".
        if (Text != null) Text.text = speed.ToString("0.00", CultureInfo.InvariantCulture);
    }

    public void OnNewControlsClicked()
    {
        if (Toggle == null) return;
        bool on = Toggle.isOn;
        RemoteConfigsLoader.ABTestRemoteConfig.BetterControls = on;
        if (!on) return;
        var body = NurseController.Instance?.nurseBody;
        if (body == null) return;
        body.angularDrag = 0.5f;
        // Assignment replaces the whole mask: physics can then move her only along X and Z, and
        // cannot turn her.
        body.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
    }
}
