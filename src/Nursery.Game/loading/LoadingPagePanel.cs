using System.Collections;
using Nursery.Game.Services;

namespace Nursery.Game.Loading;

/// <summary>
/// The background-load front-end: loads the game scene with activation held back and lets it in once
/// the curve-shaped bar is full. The bar moves with time but never ahead of the real load.
/// </summary>
public class LoadingPagePanel : MonoBehaviour
{
    /// <summary>Curve input gained per second.</summary>
    public float m_LoadingTimeFactor = 0.5f;
    /// <summary>Maps the curve input (0..1) to the bar's fill.</summary>
    public Ease m_LoadingCurve = Ease.OutQuad;
    public Slider? loadingBar;
    public float endLoad;

    AsyncOperation? _op;
    float _fill;

    public AsyncOperation? LoadOperation => _op;

    protected override void Start()
    {
        LoadingStart.Begin();
        StartCoroutine(Loading());
    }

    IEnumerator Loading()
    {
        _op = SceneManager.LoadSceneAsync(GameBoot.GameSceneIndex);
        _op.allowSceneActivation = false;
        while (true)
        {
            if (_fill >= 1f && _op.progress >= 0.9f)
            {
                _op.allowSceneActivation = true;
                yield break;
            }
            yield return null;
        }
    }

    protected override void Update()
    {
        if (_op == null) return;
        endLoad += Time.deltaTime * m_LoadingTimeFactor;
        endLoad = MathF.Min(endLoad, _op.progress / 0.9f);
        _fill = Mathf.Clamp01(Easing.Evaluate(m_LoadingCurve, endLoad));
        if (loadingBar != null) loadingBar.value = _fill;
    }

    protected override void OnDestroy()
    {
        // the manager lives on; never create one while a scene is being torn down
        if (!GameRuntime.HasCurrent || !NativeAdManger.IsInstantiated()) return;
        NativeAdManger.Instance?.ShowgameMenu();
    }
}
