namespace Nursery.Game.Tutorial;

/// <summary>
/// A flat arrow on the floor at the nurse's feet that turns towards where the tutorial wants her next.
/// Hidden (child "Model") while there is no target or she is already there.
/// </summary>
public class TutorialGuide : MonoBehaviour
{
    /// <summary>Closer than this (on the floor) she has arrived and the arrow goes.</summary>
    public const float ArrivedDistance = 1.6f;
    /// <summary>How far in front of her the arrow lies.</summary>
    public const float Lead = 1.1f;

    public Transform? nurse;
    public Transform? target;
    public GameObject? model;

    protected override void Awake()
    {
        if (model == null) model = transform.Find("Model")?.gameObject;
    }

    protected override void LateUpdate()
    {
        var t = target;
        bool shown = false;
        if (t != null && nurse != null && t.gameObject.activeInHierarchy)
        {
            var from = nurse.position;
            var d = t.position - from;
            d.Y = 0f;
            float distance = d.Length();
            if (distance > ArrivedDistance)
            {
                shown = true;
                var dir = d / distance;
                transform.position = new Vector3(from.X + dir.X * Lead, 0.06f, from.Z + dir.Z * Lead);
                // The model points along its local +x.
                transform.rotation = Quaternion.Euler(0f, MathF.Atan2(-dir.Z, dir.X) * Mathf.Rad2Deg, 0f);
            }
        }
        if (model != null && model.activeSelf != shown) model.SetActive(shown);
    }
}
