/*
 * Binds one machine's two upgrade tracks to two buttons and flags on the nurse that a popup is
 * open. The floor zone's trigger calls Show and Close, which switch the game object on and off.
 * The ad calls hang on OnEnable and OnDisable, so they follow the object's active state, not the
 * calls.
 */
using Nursery.Game.Nurse;
using Nursery.Game.Services;
using Nursery.Game.Upgrades;

namespace Nursery.Game.Cash;

/// <summary>
/// The HUD panel of one selling machine: an upgrade row for its speed track and one for its capacity
/// track. Shown while the nurse stands in the machine's zone.
/// </summary>
public class SellingMachinePopup : MonoBehaviour
{
    public const string EnterKey = "EnterSellingMachinePop";
    public const string CloseKey = "CloseSellingMachinePop";
    public const string EnterPlacement = "game_out";
    public const string ClosePlacement = "restart_game";

    public SellingMachineHandler? _currentMachine;
    public IncrementalButton? _speedButton;
    public IncrementalButton? _maxButton;

    public void Show(SellingMachineHandler machine)
    {
        _currentMachine = machine;
        // A machine lacking a config leaves that row bound to its previous one.
        if (_speedButton != null && machine.SpeedConfig != null) _speedButton.SetConfig(machine.SpeedConfig);
        if (_maxButton != null && machine.MaxConfig != null) _maxButton.SetConfig(machine.MaxConfig);
        // Showing an already open panel rebinds the rows without running OnEnable again.
        if (!gameObject.activeSelf) gameObject.SetActive(true);
        var nurse = NurseController.Instance;
        if (nurse != null) nurse.isPopOpened = true;
    }

    /// <summary>
    /// Can run twice per visit, by button and then on stepping out; the second call finds the panel
    /// already inactive.
    /// </summary>
    public void Close()
    {
        if (gameObject.activeSelf) gameObject.SetActive(false);
        _currentMachine = null;
        var nurse = NurseController.Instance;
        if (nurse != null) nurse.isPopOpened = false;
    }

    /// <summary>The panel's close button.</summary>
    public void OnCloseButton()
    {
        SoundManagerController.Instance?.PlayClickSound();
        Close();
    }

    protected override void OnEnable()
    {
        NativeAdManger.Instance?.OpenNativeAd(0f);
        PopupInterstitials.Shown(EnterKey, EnterPlacement);
    }

    protected override void OnDisable()
    {
        // Without a current runtime, both ad calls are skipped.
        if (!GameRuntime.HasCurrent) return;
        NativeAdManger.Instance?.CloseNativeAd();
        PopupInterstitials.Hidden(CloseKey, ClosePlacement);
    }
}
