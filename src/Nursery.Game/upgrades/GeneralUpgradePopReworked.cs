using Nursery.Game.Nurse;
using Nursery.Game.Services;

namespace Nursery.Game.Upgrades;

/// <summary>
/// The general upgrade popup: one <see cref="IncrementalButton"/> row per game-wide track. The nurse's
/// body sensor shows it while she stands in the general-upgrade zone and hides it when she leaves.
/// </summary>
public class GeneralUpgradePopReworked : MonoBehaviour
{
    public const string EnterKey = "EnterGeneralUpgradePop";
    public const string CloseKey = "CloseGeneralUpgradePop";
    public const string EnterPlacement = "activity_win";
    public const string ClosePlacement = "game_fail";

    protected override void OnEnable() => PopupInterstitials.Shown(EnterKey, EnterPlacement);

    protected override void OnDisable()
    {
        if (!GameRuntime.HasCurrent) return;
        NativeAdManger.Instance?.CloseNativeAd();
        PopupInterstitials.Hidden(CloseKey, ClosePlacement);
    }

    /// <summary>The close button.</summary>
    public void Close()
    {
        var nurse = NurseController.Instance;
        if (nurse != null) nurse.isPopOpened = false;
        SoundManagerController.Instance?.PlayClickSound();
        gameObject.SetActive(false);
    }
}
