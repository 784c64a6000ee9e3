namespace Nursery.Game.Services;

/// <summary>
/// Hides a pop-up element after <see cref="Seconds"/> of game time, not counting while an ad is on
/// screen. With a tween it plays the tween backwards first and hides once it has run back.
/// </summary>
public class DisableAfterSeconds : MonoBehaviour
{
    public float Seconds = 3f;
    /// <summary>The element's show animation (kept alive: auto-kill off), played backwards to hide.</summary>
    public Tween Tween;
    /// <summary>The tween's start delay, waited again before hiding.</summary>
    public float TweenDelay;

    float _elapsedTime;
    bool _hiding;
    Tween _pendingHide;
    Action? _deactivate;

    /// <summary>Seconds left before the element starts to hide.</summary>
    public float TimeLeft => _elapsedTime;

    protected override void OnEnable()
    {
        _elapsedTime = Seconds;
        _hiding = false;
        _pendingHide.Kill();
        if (Tween.IsActive()) Tween.Restart();
    }

    protected override void Update()
    {
        if (!NestwellAdsManager.IsAdOnScreen) _elapsedTime -= Time.deltaTime;
        if (_elapsedTime > 0f) return;
        if (!Tween.IsActive())
        {
            gameObject.SetActive(false);
            return;
        }
        // One backwards run and one scheduled hide are enough; repeating them every frame changes nothing.
        if (_hiding) return;
        _hiding = true;
        Tween.PlayBackwards();
        _deactivate ??= () => { if (this != null && gameObject != null) gameObject.SetActive(false); };
        _pendingHide = DOVirtual.DelayedCall(Tween.Duration() + TweenDelay, _deactivate, true).SetTarget(this);
    }
}
