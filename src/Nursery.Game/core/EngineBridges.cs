namespace Nursery.Game.Core;

// Thin seams to engine facilities the global helpers lean on.

internal static class UiPointerProbe
{
    sealed class Buffer { public readonly List<RaycastResult> hits = new(8); }

    /// <summary>Ray-casts the screen position against all UI; false (with the error line) when there is no event system.</summary>
    public static bool IsOverUI(Vector2 position)
    {
        var es = EventSystem.current;
        if (es == null)
        {
            Debug.LogError("null EventSystem");
            return false;
        }
        var hits = GameRuntime.Current.Registry.GetOrAdd<Buffer>().hits;
        hits.Clear();
        es.RaycastAll(position, hits);
        bool any = hits.Count > 0;
        hits.Clear();
        return any;
    }
}

internal static class AudioVolume
{
    public static void SetMaster(float volume) => AudioListener.volume = volume;
}
