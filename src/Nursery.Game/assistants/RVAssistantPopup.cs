/*
 * Keeps a video button pinned over one rentable assistant's figure. The figure's trigger sets
 * targetAssistant first and then activates this object, so OnEnable can place the button before
 * Update takes over following the figure. A click opens the ad with Granted as its callback;
 * Granted starts the working period and hides the button again.
 */
using Nursery.Game.Services;

namespace Nursery.Game.Assistants;

/// <summary>The video button that floats over a rewarded assistant's figure while the nurse stands by it.</summary>
public class RVAssistantPopup : MonoBehaviour
{
    public const string Placement = "skin_qtlp";

    public Button? RVBtn;
    public RVAssistantObject? targetAssistant;
    public RectTransform? rect;
    public RectTransform? mainCanvas;
    public float yOffset = 600f;

    Action? _onClick, _granted;

    protected override void Start()
    {
        if (RVBtn != null)
        {
            _onClick ??= OnRVClicked;
            RVBtn.onClick.RemoveListener(_onClick);
            RVBtn.onClick.AddListener(_onClick);
        }
        rect = GetComponent<RectTransform>();
        gameObject.SetActive(false);
    }

    protected override void OnEnable() => Follow();

    protected override void Update() => Follow();

    void Follow()
    {
        var target = targetAssistant;
        var cam = Camera.main;
        rect ??= GetComponent<RectTransform>();
        if (target == null || cam == null || rect == null) return;
        var v = cam.WorldToViewportPoint(target.transform.position);
        var size = mainCanvas != null ? mainCanvas.rect.size : Vector2.Zero;
        // Viewport coordinates run from 0 to 1, so taking off 0.5 measures from the middle: on a
        // canvas 1000 wide, v.X = 0.75 gives 250 to the right. Without a canvas the size is zero
        // and only yOffset remains.
        rect.anchoredPosition = new Vector2((v.X - 0.5f) * size.X, (v.Y - 0.5f) * size.Y + yOffset);
    }

    public void OnRVClicked()
    {
        SoundManagerController.Instance?.PlayClickSuccessSound();
        _granted ??= Granted;
        NativeAdManger.Instance?.OpenAd(Placement, _granted);
    }

    /// <summary>The video's end: a complete view hires the assistant.</summary>
    public void OnRewardedVideoComplete(bool completed)
    {
        if (completed) Granted();
    }

    void Granted()
    {
        if (targetAssistant != null) targetAssistant.ActivateNurse();
        gameObject.SetActive(false);
    }
}
