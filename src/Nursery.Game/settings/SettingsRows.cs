using Nursery.Game.Platform;

namespace Nursery.Game.Settings;

/// <summary>The popup's close button.</summary>
public class CloseSettingsButton : SettingsButtonRow
{
    public override void OnButtonClicked() => PopUpSettings.Instance?.Hide();
}

/// <summary>Shown only where the publisher says privacy-consent rules apply; opens its consent screen.</summary>
public class WithdrawConsentButton : SettingsButtonRow
{
    public override void Refresh() => PublisherSdk.Current.IsPrivacyConsentApplicable(applies => { if (this) IsActive = applies; });

    public override void OnButtonClicked()
    {
        PublisherSdk.Current.ShowPrivacyConsentSettings();
        PopUpSettings.Instance?.Hide();
    }
}

/// <summary>What a plain button of the popup does.</summary>
public enum SettingsAction { PrivacyPolicy, UserAgreement, MoreGames, Feedback, GmAddMoney }

/// <summary>
/// A button of the popup bound to one of its operations. Bound when the row wakes, so a popup made from
/// the template calls its own copy.
/// </summary>
public class SettingsActionButton : SettingsButtonRow
{
    public SettingsAction action;

    public override void OnButtonClicked()
    {
        var popup = GetComponentInParent<PopUpSettings>() ?? PopUpSettings.Instance;
        if (popup == null) return;
        switch (action)
        {
            case SettingsAction.PrivacyPolicy: popup.OpenPrivacyPolicy(); break;
            case SettingsAction.UserAgreement: popup.OpenUserAgreement(); break;
            case SettingsAction.MoreGames: popup.OpenMoreGame(); break;
            case SettingsAction.Feedback: popup.OpenFeedback(); break;
            case SettingsAction.GmAddMoney: popup.GmAddMoney(); break;
        }
    }
}
