namespace Nursery.Engine;

/// <summary>The one tween runner of a runtime. (Being filled in.)</summary>
public sealed partial class TweenRunner
{
    readonly GameRuntime _rt;
    internal TweenRunner(GameRuntime rt) => _rt = rt;
    internal void Update(float dt, float unscaledDt) { }
}
