using Nursery.Game.Cash;

namespace Nursery.Game.Scenes;

/// <summary>
/// Cash art and templates: green banknotes, gold ones, the special bundle, effect-only notes, the
/// visual note of the spending stream and the reward pile (the HUD builds its own flying dollar icon). Each call
/// builds a new template (kept out of the scene); build each once per scene and share it. The floor
/// pieces come as their <see cref="CashController"/>, ready for a cot's template fields.
/// <para>A floor piece is a trigger (tag "Cash") on a still root with the spinning note under
/// "Model", lifted so it turns clear of the floor; its culled animator turns the note.</para>
/// </summary>
public static class CashPrefab
{
    public static readonly Color Green = new(0.42f, 0.78f, 0.42f);
    public static readonly Color GreenLight = new(0.78f, 0.95f, 0.72f);
    public static readonly Color GreenDark = new(0.2f, 0.52f, 0.28f);
    public static readonly Color Gold = new(1f, 0.78f, 0.2f);
    public static readonly Color GoldLight = new(1f, 0.93f, 0.58f);
    public static readonly Color GoldDark = new(0.86f, 0.55f, 0.08f);
    static readonly Color Band = new(0.98f, 0.5f, 0.62f);
    static readonly Color GlowColor = new(1f, 0.95f, 0.45f, 0.4f);

    /// <summary>Note size: long side along x, thin in y.</summary>
    public static readonly Vector3 NoteSize = new(0.66f, 0.04f, 0.34f);
    /// <summary>Height of a lying note's centre above the floor.</summary>
    public const float LyingHeight = 0.42f;
    /// <summary>The piece's trigger: a little larger than the note's turning circle.</summary>
    public static readonly Vector3 TriggerSize = new(0.7f, 0.84f, 0.7f);

    /// <summary>An ordinary floor piece: a green banknote.</summary>
    public static CashController Cash() => Piece("Cash", Green, GreenLight, GreenDark, isGold: false);

    /// <summary>The gold piece of a VIP visit.</summary>
    public static CashController GoldCash() => Piece("GoldCash", Gold, GoldLight, GoldDark, isGold: true);

    /// <summary>The gold piece of the reworked look: a gold note with a star-white seal and a ring.</summary>
    public static CashController AB_GoldCash()
    {
        var cash = Piece("AB_GoldCash", Gold, GoldLight, Color.white, isGold: true);
        using (Templates())
        {
            var model = cash.transform.Find("Model")!;
            var ring = Pieces.Shape(model, "Ring", PrimitiveShape.Torus, GoldDark, Vector3.Zero, new Vector3(0.22f, 0.06f, 0.22f));
            ring.castShadow = false;
        }
        return cash;
    }

    /// <summary>A special piece: a banded bundle worth a fixed 10; it lies still.</summary>
    public static CashController SpecialCash()
    {
        using var _ = Templates();
        var go = Root("SpecialCash", collider: true);
        var model = Pieces.Group(go.transform, "Model", new Vector3(0f, 0.12f, 0f)).transform;
        for (int i = 0; i < 3; i++)
        {
            var note = Pieces.Shape(model, "Note" + i, PrimitiveShape.RoundedBox, i % 2 == 0 ? Green : GreenLight,
                new Vector3(0.01f * i, i * 0.045f, -0.01f * i), new Vector3(NoteSize.X, 0.04f, NoteSize.Z), roundness: 0.3f);
            note.transform.localRotation = Quaternion.Euler(0f, (i - 1) * 6f, 0f);
        }
        Pieces.Shape(model, "Band", PrimitiveShape.RoundedBox, Band, new Vector3(0.01f, 0.045f, -0.01f), new Vector3(0.12f, 0.16f, NoteSize.Z + 0.02f), roundness: 0.3f);
        var cash = go.GetComponent<CashController>()!;
        cash.isSpecialCash = true;
        return cash;
    }

    /// <summary>An effect-only note that drifts to <paramref name="target"/> and vanishes; nothing collects it.</summary>
    public static CashController FxCash(Vector3 target)
    {
        using var _ = Templates();
        var go = Root("FxCash", collider: false);
        Note(go.transform, Green, GreenLight, GreenDark, Vector3.Zero);
        var cash = go.GetComponent<CashController>()!;
        cash.isFxCash = true;
        cash.cashFxTarget = target;
        return cash;
    }

    /// <summary>The note of the spending stream: only the look, no trigger and no value.</summary>
    public static GameObject SpendNote()
    {
        using var _ = Templates();
        var go = new GameObject("SpendCash");
        Note(go.transform, Green, GreenLight, GreenDark, Vector3.Zero, shadows: false);
        go.transform.localScale = new Vector3(0.9f);
        return go;
    }

    /// <summary>The reward pile, placed in the scene under <paramref name="parent"/>: stacked bundles on a trigger.</summary>
    public static PileOfCashController PileOfCash(Transform parent, Vector3 localPosition)
    {
        var go = Pieces.Group(parent, "PileOfCash", localPosition);
        go.tag = PileOfCashController.PileTag;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(1.8f, 1.2f, 1.5f);
        box.center = new Vector3(0f, 0.6f, 0f);
        var cash = Pieces.Group(go.transform, "Cash").transform;
        cash.localScale = new Vector3(1.35f);
        // Three layers of bundles, each a little smaller and turned, with a gold note on top.
        int[] perLayer = { 4, 3, 1 };
        for (int layer = 0; layer < perLayer.Length; layer++)
        {
            int n = perLayer[layer];
            for (int i = 0; i < n; i++)
            {
                float x = n == 1 ? 0f : (i % 2 - 0.5f) * 0.55f;
                float z = n <= 1 ? 0f : (i / 2 - (n > 2 ? 0.5f : 0f)) * 0.32f;
                var bundle = Pieces.Shape(cash, "Bundle" + layer + "_" + i, PrimitiveShape.RoundedBox, (i + layer) % 2 == 0 ? Green : GreenLight,
                    new Vector3(x, 0.08f + layer * 0.16f, z), new Vector3(0.5f, 0.15f, 0.27f), roundness: 0.25f);
                bundle.transform.localRotation = Quaternion.Euler(0f, layer * 12f - i * 5f, 0f);
                Pieces.Shape(bundle.transform, "Band", PrimitiveShape.RoundedBox, Band, Vector3.Zero, new Vector3(0.09f, 0.16f, 0.28f), roundness: 0.3f);
            }
        }
        Note(cash, Gold, GoldLight, GoldDark, new Vector3(0f, 0.52f, 0f)).localRotation = Quaternion.Euler(0f, 25f, 0f);
        var pile = go.AddComponent<PileOfCashController>();
        pile.cash = cash.gameObject;
        pile._boxCollider = box;
        return pile;
    }

    // ---- parts --------------------------------------------------------------------------------

    static IDisposable Templates() => GameRuntime.Current.Scenes.BuildingTemplates();

    static CashController Piece(string name, Color body, Color light, Color seal, bool isGold)
    {
        using var _ = Templates();
        var go = Root(name, collider: true, spins: true);
        var model = Note(go.transform, body, light, seal, new Vector3(0f, LyingHeight, 0f));
        model.name = "Model";
        var glow = Pieces.Shape(go.transform, "GlowFX", PrimitiveShape.Sphere, GlowColor, new Vector3(0f, LyingHeight, 0f), new Vector3(0.95f));
        glow.lit = false;
        glow.castShadow = false;
        glow.gameObject.SetActive(false);
        var cash = go.GetComponent<CashController>()!;
        cash.GlowFX = glow.gameObject;
        cash.IsGold = isGold;
        return cash;
    }

    static GameObject Root(string name, bool collider, bool spins = false)
    {
        var go = new GameObject(name);
        if (spins)
        {
            // Only a note the camera sees is turned; headless none is. Added before the piece's controller:
            // a copy's components are told they were cloned in this order, so the controller binds the
            // spin on the copy's fresh animator.
            var spin = go.AddComponent<Animator>();
            spin.cullingMode = AnimatorCullingMode.CullCompletely;
            spin.cullRadius = 1f; // holds the glow as well as the note
            spin.animationSet = CashController.Spin;
        }
        if (collider)
        {
            go.tag = CashController.CashTag;
            var box = go.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = TriggerSize;
            box.center = new Vector3(0f, LyingHeight, 0f);
        }
        go.AddComponent<CashController>();
        return go;
    }

    /// <summary>
    /// A banknote: the note with a lighter inset and a round seal showing on both faces. The three shapes
    /// share one object, so a spinning note moves one transform a frame.
    /// </summary>
    static Transform Note(Transform parent, Color body, Color light, Color seal, Vector3 localPosition, bool shadows = true)
    {
        var note = Pieces.Shape(parent, "Note", PrimitiveShape.RoundedBox, body, localPosition, NoteSize, roundness: 0.3f);
        note.castShadow = shadows;
        var go = note.gameObject;
        Layer(go, PrimitiveShape.RoundedBox, light, new Vector3(NoteSize.X * 0.8f, NoteSize.Y * 1.15f, NoteSize.Z * 0.7f), 0.3f);
        Layer(go, PrimitiveShape.Cylinder, seal, new Vector3(0.17f, NoteSize.Y * 1.3f, 0.17f), 0.15f);
        return note.transform;
    }

    static void Layer(GameObject go, PrimitiveShape shape, Color color, Vector3 size, float roundness)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.color = color;
        r.size = size;
        r.roundness = roundness;
        r.castShadow = false;
    }
}
