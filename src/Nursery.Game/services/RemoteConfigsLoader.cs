using Nursery.Game.Platform;

namespace Nursery.Game.Services;

/// <summary>
/// Holds the current A/B switches for the whole run. The record is loaded once, before the game scene's
/// components start (the boot calls <see cref="InitializeABTest()"/> right after installing the game);
/// until then the defaults apply. As a component it is a single instance that survives scene loads.
/// </summary>
public class RemoteConfigsLoader : MonoBehaviour
{
    sealed class State
    {
        public ABTestRemoteConfig Config = new();
        public bool Initialized;
    }

    static State S => For(GameRuntime.Current);

    static State For(GameRuntime rt) => rt.Registry.GetOrAdd<State>();

    /// <summary>The switches in force (defaults until <see cref="InitializeABTest()"/> has run).</summary>
    public static ABTestRemoteConfig ABTestRemoteConfig
    {
        get => S.Config;
        set => S.Config = value ?? new ABTestRemoteConfig();
    }

    /// <summary>Whether the remote record has been loaded in this run.</summary>
    public static bool IsInitialized => S.Initialized;

    /// <summary>Replaces the switches with the publisher's remote configuration for this record.</summary>
    public static void InitializeABTest() => InitializeABTest(GameRuntime.Current);

    public static void InitializeABTest(GameRuntime runtime)
    {
        var s = For(runtime);
        s.Config = PublisherSdk.For(runtime).GetRemoteConfiguration<ABTestRemoteConfig>();
        s.Initialized = true;
        runtime.Log(LogLevel.Info, "AB " + s.Config);
    }

    protected override void Awake()
    {
        if (!GameRuntime.Current.Registry.KeepFirst(this))
        {
            Destroy(gameObject);
            return;
        }
        DontDestroyOnLoad(gameObject);
        if (!S.Initialized) InitializeABTest();
    }

    protected override void OnDestroy()
    {
        if (GameRuntime.HasCurrent) GameRuntime.Current.Registry.ClearIf(this);
    }
}
