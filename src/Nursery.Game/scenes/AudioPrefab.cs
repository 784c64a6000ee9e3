using Nursery.Game.Services;

namespace Nursery.Game.Scenes;

/// <summary>The game scene's "SoundManager" (with its audio source) and "HapticManager" (with its haptic source).</summary>
public static class AudioPrefab
{
    public static SoundManagerController CreateSoundManager()
    {
        var go = new GameObject("SoundManager");
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        return go.AddComponent<SoundManagerController>();
    }

    public static HapticManagerController CreateHapticManager()
    {
        var go = new GameObject("HapticManager");
        go.AddComponent<HapticSource>();
        return go.AddComponent<HapticManagerController>();
    }
}
