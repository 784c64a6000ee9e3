namespace Nursery.Game.Ui;

/// <summary>A pointer in the world that swings back and forth along one axis to catch the eye.</summary>
public class BobbingMarker : MonoBehaviour
{
    public Vector3 axis = Vector3.UnitX;
    public float amplitude = 0.25f;
    /// <summary>Radians per second.</summary>
    public float speed = 5f;

    Vector3 _home;

    protected override void Awake() => _home = transform.localPosition;

    protected override void Update() =>
        transform.localPosition = _home + axis * (MathF.Sin(Time.time * speed) * amplitude);
}
