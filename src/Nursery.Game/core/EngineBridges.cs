namespace Nursery.Game;

// Thin seams to engine facilities that are still landing (UI event system, audio master volume).

internal static class UiPointerProbe
{
    public static bool IsOverUI(Vector2 position)
    {
        // No UI event system in this engine build yet.
        Debug.LogError("null EventSystem");
        return false;
    }
}

internal static class AudioVolume
{
    public static void SetMaster(float volume) { }
}
