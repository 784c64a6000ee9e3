/*
 * Captures the model's position and the glow's scale once in Awake, then derives each frame's pose
 * from those and Time.time, so no drift accumulates.
 */
namespace Nursery.Game.Boosters;

/// <summary>Keeps a booster on the floor noticeable: its model bobs and turns, its glow breathes.</summary>
public class BoosterIdle : MonoBehaviour
{
    public Transform? model, glow;
    public float bobHeight = 0.15f, bobSpeed = 3f, turnSpeed = 90f;

    Vector3 _modelHome, _glowScale;

    protected override void Awake()
    {
        if (model != null) _modelHome = model.localPosition;
        if (glow != null) _glowScale = glow.localScale;
    }

    protected override void Update()
    {
        float t = Time.time;
        if (model != null)
        {
            // Sine remapped to 0…1: the model moves between home and home plus bobHeight.
            model.localPosition = _modelHome + new Vector3(0f, (MathF.Sin(t * bobSpeed) + 1f) * 0.5f * bobHeight, 0f);
            // Degrees per second: 90 turns fully in four seconds.
            model.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * turnSpeed * MathF.PI / 180f);
        }
        if (glow != null) glow.localScale = _glowScale * (1f + 0.12f * MathF.Sin(t * bobSpeed * 1.3f));
    }
}
