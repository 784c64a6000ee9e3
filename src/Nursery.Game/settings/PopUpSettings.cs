using Nursery.Game.Core;
using Nursery.Game.Nurse;
using Nursery.Game.Platform;
using Nursery.Game.Services;

namespace Nursery.Game.Settings;

/// <summary>
/// The settings popup: sound, haptics and full-screen switches, the consent row, the channel's pages and
/// the elements only some channels have (contact and more games on OPPO, feedback on vivo). A native ad
/// shows while it is open.
/// </summary>
public class PopUpSettings : SettingsViewSingleton<PopUpSettings>
{
    /// <summary>Cash the developer button gives (before the earnings multiplier).</summary>
    public const int GmMoney = 100000;

    public GameObject? feedbackBtn;
    /// <summary>The customer-service contact line.</summary>
    public GameObject? kfqq;
    public GameObject? moregameBtn;

    /// <summary>Shows the popup; the caller's file path is not used.</summary>
    public void Show(string callerFilePath) => Show();

    public override void Show()
    {
        base.Show();
        var channel = GlobalDate.gameChannel;
        if (kfqq != null) kfqq.SetActive(channel == GlobalDate.Channel.OPPO);
        if (feedbackBtn != null) feedbackBtn.SetActive(channel == GlobalDate.Channel.VIVO);
        if (moregameBtn != null) moregameBtn.SetActive(channel == GlobalDate.Channel.OPPO);
        NativeAdManger.Instance?.OpenNativeAd();
    }

    public override void Hide()
    {
        base.Hide();
        NativeAdManger.Instance?.CloseNativeAd();
    }

    public void OpenPrivacyPolicy() => ChannelSdk.Current.OpenPrivacyPolicy();
    public void OpenUserAgreement() => ChannelSdk.Current.OpenUserAgreement();
    public void OpenMoreGame() => ChannelSdk.Current.OpenMoreGames();
    public void OpenFeedback() => ChannelSdk.Current.OpenFeedback();

    /// <summary>Developer button: 100000 cash through AddMoney (the earnings multiplier applies).</summary>
    public void GmAddMoney() => NurseController.Instance?.AddMoney(GmMoney);
}
