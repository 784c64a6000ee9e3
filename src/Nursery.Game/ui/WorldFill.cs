namespace Nursery.Game.Ui;

/// <summary>
/// A fill gauge in the world (there is no UI canvas in the world): <see cref="fill"/> is scaled along
/// x to the share shown; its pivot sits at the gauge's left end. Hidden when empty.
/// </summary>
public class WorldFill : MonoBehaviour
{
    public Transform? fill;
    float _fillAmount = 1f;

    /// <summary>Share shown, 0 … 1.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set
        {
            _fillAmount = Mathf.Clamp01(value);
            if (fill == null) return;
            var s = fill.localScale;
            fill.localScale = new Vector3(_fillAmount, s.Y, s.Z);
            bool shown = _fillAmount > 0f;
            if (fill.gameObject.activeSelf != shown) fill.gameObject.SetActive(shown);
        }
    }
}
