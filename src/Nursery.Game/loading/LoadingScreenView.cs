using Nursery.Game.Platform;

namespace Nursery.Game.Loading;

/// <summary>The loading bar and the background chosen by the purchases flag.</summary>
public class LoadingScreenView : MonoBehaviour
{
    public Image? _loadingBar;
    public LoadingController? _controller;
    public GameObject? _bg;
    public GameObject? _bgChina;

    protected override void Awake()
    {
        bool iap = PublisherSdk.Current.IsIAPEnabled;
        if (_bgChina != null) _bgChina.SetActive(!iap);
        if (_bg != null) _bg.SetActive(iap);
    }

    protected override void Update()
    {
        if (_loadingBar != null && _controller != null) _loadingBar.fillAmount = _controller.LoadingProgress;
    }

    /// <summary>Sets the bar's fill directly.</summary>
    public void UpdateTimer(float progress)
    {
        if (_loadingBar != null) _loadingBar.fillAmount = progress;
    }
}
