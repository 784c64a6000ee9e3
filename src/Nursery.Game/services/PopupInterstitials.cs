using Nursery.Game.Core;

namespace Nursery.Game.Services;

/// <summary>
/// The popups' interstitial rhythm: OPPO counts showings, the other channels count hidings, and every
/// second one (a stored count that is odd before this one) asks for an interstitial with no follow-up.
/// </summary>
public static class PopupInterstitials
{
    /// <summary>A popup was shown: on OPPO, counts it under <paramref name="key"/> and maybe shows <paramref name="placement"/>.</summary>
    public static void Shown(string key, string placement)
    {
        if (GlobalDate.gameChannel == GlobalDate.Channel.OPPO) Count(key, placement);
    }

    /// <summary>A popup was hidden: on every channel but OPPO, counts it and maybe shows <paramref name="placement"/>.</summary>
    public static void Hidden(string key, string placement)
    {
        if (GlobalDate.gameChannel != GlobalDate.Channel.OPPO) Count(key, placement);
    }

    static void Count(string key, string placement)
    {
        int count = PlayerPrefs.GetInt(key, 0);
        if ((count & 1) == 1) NativeAdManger.Instance?.OpenPlaqueAd(placement, null, true);
        PlayerPrefs.SetInt(key, unchecked(count + 1));
        PlayerPrefs.Save();
    }
}
