namespace Nursery.Game.Babies;

/// <summary>
/// Gives a cot's decoration a look of its own at start: two of its rug pieces (children 0-3) take a
/// random pale pastel, and one of the toys (children 4-7) is shown. Room 3 has its own decoration
/// (child 8) in place of the rug.
/// </summary>
public class KidSpotController : MonoBehaviour
{
    /// <summary>The rug's base colour; the pieces are tinted on their renderers.</summary>
    public Color carpetMaterial = Color.white;
    public RoomController? roomController;

    const int RugPieces = 4, FirstToy = 4, Toys = 4, RoomThreeDecoration = 8;

    protected override void Start()
    {
        if (roomController == null) roomController = GetComponentInParent<RoomController>();
        var t = transform;
        for (int k = 0; k < 2; k++)
        {
            int i = Random.Range(0, RugPieces);
            float hue = Random.value;
            if (i < t.childCount) Tint(t.GetChild(i), FromHsv(hue, 0.1f, 1f));
        }
        int toy = FirstToy + Random.Range(0, Toys);
        if (toy < t.childCount) t.GetChild(toy).gameObject.SetActive(true);
        if (roomController == null || roomController.roomIndex != 3) return;
        for (int i = 0; i < RugPieces && i < t.childCount; i++) t.GetChild(i).gameObject.SetActive(false);
        if (RoomThreeDecoration < t.childCount) t.GetChild(RoomThreeDecoration).gameObject.SetActive(true);
    }

    static void Tint(Transform piece, Color color)
    {
        var r = piece.GetComponent<MeshRenderer>();
        if (r != null) r.color = color;
    }

    /// <summary>A colour from hue, saturation and value, each in [0, 1].</summary>
    public static Color FromHsv(float h, float s, float v)
    {
        h = (h - MathF.Floor(h)) * 6f;
        int sector = (int)h % 6;
        float f = h - MathF.Floor(h);
        float p = v * (1f - s), q = v * (1f - s * f), u = v * (1f - s * (1f - f));
        return sector switch
        {
            0 => new Color(v, u, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, u),
            3 => new Color(p, q, v),
            4 => new Color(u, p, v),
            _ => new Color(v, p, q),
        };
    }
}
