namespace Nursery.Game.Core;

/// <summary>
/// A component the scene has one of, made on its own object the first time it is asked for and
/// forgotten when that object goes (with the scene), so the next scene makes its own.
/// </summary>
public abstract class OnDemandComponent<T> : MonoBehaviour where T : OnDemandComponent<T>, new()
{
    /// <summary>The scene's one, made (and recorded) on first use.</summary>
    public static T Current => GameRuntime.Current.Registry.GetOrAdd(static () => new GameObject(typeof(T).Name).AddComponent<T>());

    protected override void OnDestroy()
    {
        if (GameRuntime.HasCurrent) GameRuntime.Current.Registry.ClearIf((T)this);
    }
}
