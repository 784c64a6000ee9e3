using Nursery.Game.Cash;
using Nursery.Game.Core;
using Nursery.Game.Hud;
using Nursery.Game.Nurse;
using Nursery.Game.Services;

namespace Nursery.Game.Quests;

/// <summary>
/// The panel the reward pile opens: claim 100, or 200 after a video (both through the nurse's
/// multiplier). A claim flies money to the counter, sends the pile away for its refill time and closes
/// the panel; there is no other way out. The native ad shows while it is open; the interstitial comes
/// on every showing on OPPO and on every plain claim elsewhere.
/// </summary>
public class RewardCostPanel : MonoBehaviour
{
    public const int ClaimAmount = 100, VideoClaimAmount = 200;
    public const string VideoPlacement = "double_qtlp", ShowInterstitial = "activity_fail", ClaimInterstitial = "level_up";

    public Button? claimBtn;
    public Button? claimDoubleBtn;
    /// <summary>The amounts on the two buttons: what a claim pays now, the doubler included.</summary>
    public Text? claimText, claimDoubleText;
    /// <summary>The pile that opened the panel; forgotten when it hides.</summary>
    public PileOfCashController? curPileCash;

    Action? _videoReward;

    // Bound when first shown (before its first frame), so a click in that frame already lands.
    protected override void Awake()
    {
        claimDoubleBtn?.onClick.AddListener(OnClaimDouble);
        claimBtn?.onClick.AddListener(OnClaim);
    }

    /// <summary>Shows the panel for <paramref name="pile"/>.</summary>
    public void OnOpen(PileOfCashController pile)
    {
        curPileCash = pile;
        if (!gameObject.activeSelf) gameObject.SetActive(true);
    }

    protected override void OnEnable()
    {
        var ads = NativeAdManger.Instance;
        if (GlobalDate.gameChannel == GlobalDate.Channel.OPPO) ads?.OpenPlaqueAd(ShowInterstitial, null, true);
        if (claimDoubleBtn != null) claimDoubleBtn.gameObject.SetActive(ads != null && ads.IsAdReady(VideoPlacement));
        ads?.OpenNativeAd(0f);
        var nurse = NurseController.Instance;
        if (nurse != null) nurse.isPopOpened = true;
        float times = nurse != null ? nurse.MoneyMultiply : 1f;
        claimText?.SetNumber((int)(times * ClaimAmount));
        claimDoubleText?.SetNumber((int)(times * VideoClaimAmount));
    }

    protected override void OnDisable()
    {
        if (!GameRuntime.HasCurrent) return;
        NativeAdManger.Instance?.CloseNativeAd();
        curPileCash = null;
        var nurse = NurseController.Instance;
        if (nurse != null) nurse.isPopOpened = false;
    }

    public void OnClaim()
    {
        if (!gameObject.activeInHierarchy) return;
        Pay(ClaimAmount);
        if (GlobalDate.gameChannel != GlobalDate.Channel.OPPO) NativeAdManger.Instance?.OpenPlaqueAd(ClaimInterstitial, null, true);
        Close();
    }

    public void OnClaimDouble()
    {
        var ads = NativeAdManger.Instance;
        if (ads == null || !gameObject.activeInHierarchy) return;
        ads.OpenAd(VideoPlacement, _videoReward ??= VideoGranted);
    }

    void VideoGranted()
    {
        // The panel may have been closed by a plain claim while the video ran: one reward per opening.
        if (!gameObject.activeInHierarchy) return;
        Pay(VideoClaimAmount);
        Close();
    }

    void Pay(int amount)
    {
        LevelUIController.Instance?.InstanciateUIMoney(10);
        NurseController.Instance?.AddMoney(amount);
    }

    void Close()
    {
        var pile = curPileCash;
        if (pile != null) pile.StaetRefresh();
        gameObject.SetActive(false);
    }
}
