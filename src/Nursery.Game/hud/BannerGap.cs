using Nursery.Game.Platform;

namespace Nursery.Game.Hud;

/// <summary>
/// Keeps the bottom of the camera's clear area (the rectangle it sits on) above the banner while the
/// banner shows, and lets it reach the screen's bottom edge when there is none (no ads, or closed), so
/// the picture never leaves an empty band where a banner would be.
/// </summary>
public class BannerGap : MonoBehaviour
{
    RectTransform? _area;
    int _shown = -1;

    protected override void Awake() => _area = GetComponent<RectTransform>();

    // Before the camera's LateUpdate frames the picture for this frame.
    protected override void Update()
    {
        if (_area == null) return;
        int shown = ChannelSdk.Current.IsBannerShowing ? 1 : 0;
        if (shown == _shown) return;
        _shown = shown;
        var min = _area.offsetMin;
        _area.offsetMin = new Vector2(min.X, shown == 1 ? ChannelSdkView.BannerHeight : 0f);
    }
}
