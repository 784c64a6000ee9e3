namespace Nursery.Game.Services;

/// <summary>
/// The game's sound effects, synthesised by the host from these recipes when the sound manager
/// registers them. Each event has a sound of its own so a player can tell them apart without looking:
/// coins ring, bottles clink, diapers rustle, purchases fan out into chords.
/// </summary>
public static class GameSounds
{
    static ToneSegment T(Waveform w, float f0, float f1, float dur, float attack, float decay, float volume) =>
        new(w, f0, f1, dur, attack, decay, volume);

    /// <summary>A cot appears: a bright rising arpeggio with a sparkle on top.</summary>
    public static AudioClip CreateSpot { get; } = new("create-spot",
        T(Waveform.Triangle, 523f, 523f, 0.08f, 0.003f, 0.03f, 0.45f),
        T(Waveform.Triangle, 659f, 659f, 0.08f, 0.003f, 0.03f, 0.45f),
        T(Waveform.Triangle, 784f, 784f, 0.08f, 0.003f, 0.03f, 0.45f),
        T(Waveform.Triangle, 1047f, 1047f, 0.35f, 0.003f, 0.3f, 0.45f),
        T(Waveform.Sine, 2093f, 2637f, 0.25f, 0.01f, 0.22f, 0.15f) with { delay = -0.3f });

    /// <summary>A floor area opens: a wide whoosh under a swelling major chord.</summary>
    public static AudioClip CreateSpace { get; } = new("create-space",
        T(Waveform.Noise, 1500f, 5000f, 0.45f, 0.2f, 0.25f, 0.25f),
        T(Waveform.Sine, 392f, 392f, 0.55f, 0.12f, 0.35f, 0.35f) with { delay = -0.35f },
        T(Waveform.Sine, 494f, 494f, 0.5f, 0.12f, 0.35f, 0.3f) with { delay = -0.5f },
        T(Waveform.Sine, 587f, 587f, 0.45f, 0.12f, 0.35f, 0.3f) with { delay = -0.45f });

    /// <summary>A room is bought: a short fanfare, two rising phrases ending on a held chord.</summary>
    public static AudioClip CreateRoom { get; } = new("create-room",
        T(Waveform.Square, 392f, 392f, 0.1f, 0.004f, 0.04f, 0.25f),
        T(Waveform.Square, 523f, 523f, 0.1f, 0.004f, 0.04f, 0.25f),
        T(Waveform.Square, 659f, 659f, 0.16f, 0.004f, 0.06f, 0.25f),
        T(Waveform.Square, 523f, 523f, 0.1f, 0.004f, 0.04f, 0.25f) with { delay = 0.04f },
        T(Waveform.Square, 659f, 659f, 0.1f, 0.004f, 0.04f, 0.25f),
        T(Waveform.Triangle, 784f, 784f, 0.6f, 0.004f, 0.5f, 0.4f),
        T(Waveform.Triangle, 1047f, 1047f, 0.6f, 0.004f, 0.5f, 0.3f) with { delay = -0.6f },
        T(Waveform.Sine, 1319f, 1319f, 0.6f, 0.004f, 0.5f, 0.2f) with { delay = -0.6f });

    /// <summary>A purchase or claim went through: a quick rising two-note bell.</summary>
    public static AudioClip ClickSuccess { get; } = new("click-success",
        T(Waveform.Sine, 1319f, 1319f, 0.09f, 0.002f, 0.05f, 0.45f),
        T(Waveform.Sine, 1760f, 1760f, 0.28f, 0.002f, 0.25f, 0.45f),
        T(Waveform.Triangle, 3520f, 3520f, 0.2f, 0.002f, 0.18f, 0.1f) with { delay = -0.28f });

    /// <summary>A plain button press: a tiny dry tick.</summary>
    public static AudioClip Click { get; } = new("click",
        T(Waveform.Square, 1800f, 1200f, 0.02f, 0.001f, 0.015f, 0.3f),
        T(Waveform.Noise, 6000f, 6000f, 0.012f, 0.001f, 0.01f, 0.12f) with { delay = -0.02f });

    /// <summary>Something is ready to claim: a soft falling ding-dong.</summary>
    public static AudioClip Notify { get; } = new("notify",
        T(Waveform.Triangle, 784f, 784f, 0.3f, 0.003f, 0.25f, 0.45f),
        T(Waveform.Triangle, 622f, 622f, 0.45f, 0.003f, 0.4f, 0.45f) with { delay = -0.12f });

    /// <summary>A station's worker levels up: a rising run that ends on a shimmer.</summary>
    public static AudioClip Upgrade { get; } = new("upgrade",
        T(Waveform.Triangle, 440f, 880f, 0.18f, 0.005f, 0.04f, 0.4f),
        T(Waveform.Triangle, 880f, 880f, 0.3f, 0.003f, 0.26f, 0.4f) with { vibratoHz = 9f, vibratoDepth = 0.015f },
        T(Waveform.Sine, 1760f, 1760f, 0.3f, 0.003f, 0.26f, 0.15f) with { delay = -0.3f });

    /// <summary>Cash collected: two quick rising coin blips.</summary>
    public static AudioClip Money { get; } = new("money",
        T(Waveform.Square, 988f, 988f, 0.05f, 0.002f, 0.01f, 0.3f),
        T(Waveform.Square, 1319f, 1319f, 0.14f, 0.002f, 0.12f, 0.3f));

    /// <summary>A diaper lifted off the shelf: a soft cloth rustle with a low pat.</summary>
    public static AudioClip PickDiaper { get; } = new("pick-diaper",
        T(Waveform.Noise, 900f, 2200f, 0.09f, 0.01f, 0.07f, 0.35f),
        T(Waveform.Sine, 260f, 200f, 0.07f, 0.002f, 0.06f, 0.4f) with { delay = -0.05f });

    /// <summary>A bottle lifted off the shelf: a short glassy clink.</summary>
    public static AudioClip PickBottle { get; } = new("pick-bottle",
        T(Waveform.Sine, 1568f, 1568f, 0.12f, 0.001f, 0.11f, 0.4f),
        T(Waveform.Sine, 2349f, 2349f, 0.09f, 0.001f, 0.08f, 0.2f) with { delay = -0.11f });

    /// <summary>A bottle handed over or thrown away: a little "glug", two bubbling drops.</summary>
    public static AudioClip GiveBottle { get; } = new("give-bottle",
        T(Waveform.Sine, 520f, 320f, 0.07f, 0.003f, 0.05f, 0.55f),
        T(Waveform.Sine, 620f, 380f, 0.09f, 0.003f, 0.07f, 0.5f) with { delay = 0.02f, vibratoHz = 30f, vibratoDepth = 0.05f });

    /// <summary>A diaper handed over or thrown away: a soft puff and a happy upward blip.</summary>
    public static AudioClip GiveDiaper { get; } = new("give-diaper",
        T(Waveform.Noise, 600f, 300f, 0.1f, 0.01f, 0.08f, 0.3f),
        T(Waveform.Triangle, 660f, 990f, 0.1f, 0.003f, 0.07f, 0.4f) with { delay = -0.04f });

    /// <summary>One banknote of a payment flies off: a papery flick.</summary>
    public static AudioClip SpendMoney { get; } = new("spend-money",
        T(Waveform.Noise, 4000f, 2500f, 0.05f, 0.002f, 0.045f, 0.22f),
        T(Waveform.Square, 1400f, 1100f, 0.02f, 0.001f, 0.018f, 0.08f) with { delay = -0.03f });

    /// <summary>A booster pops up on the floor: a sparkling, wobbling glide upwards.</summary>
    public static AudioClip BoosterSpawn { get; } = new("booster-spawn",
        T(Waveform.Sine, 600f, 1800f, 0.35f, 0.02f, 0.12f, 0.35f) with { vibratoHz = 14f, vibratoDepth = 0.04f },
        T(Waveform.Triangle, 2400f, 3200f, 0.2f, 0.005f, 0.18f, 0.15f) with { delay = -0.1f });
}
