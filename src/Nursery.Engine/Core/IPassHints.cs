namespace Nursery.Engine;

/// <summary>
/// A busy behaviour that knows which objects its next Update (or LateUpdate, FixedUpdate) reads. While
/// a host draws, the pass calls it a few behaviours ahead of the call itself, and it asks the CPU for
/// those objects with <see cref="CacheHint"/>: a walker's cot, clock and animator then arrive while the
/// behaviours before it run. Only hints: it reads its own fields, nothing further, and changes nothing.
/// </summary>
public interface IPassHints
{
    void HintPass();
}
