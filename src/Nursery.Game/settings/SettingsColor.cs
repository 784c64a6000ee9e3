namespace Nursery.Game.Settings;

/// <summary>One colour theme of the settings panels, a data asset under "ThemeData".</summary>
public sealed class SettingsThemeData
{
    public const string Folder = "ThemeData";

    public Color m_MainColor;
    public Color m_SecondaryColor;

    /// <summary>The theme the game ships: a warm cream panel with mint buttons.</summary>
    public static SettingsThemeData Pastel() => new()
    {
        m_MainColor = new Color(1f, 0.97f, 0.92f),
        m_SecondaryColor = new Color(0.4f, 0.74f, 0.62f),
    };

    /// <summary>Puts the shipped themes where <see cref="SettingsColor"/> looks for them.</summary>
    public static void Register(ResourceTable resources) => resources.Add(Folder + "/Pastel", Pastel());
}

/// <summary>Colours a part of the settings panels from the first theme found.</summary>
public abstract class SettingsColor : MonoBehaviour
{
    public SettingsThemeData[] m_ThemesData = Array.Empty<SettingsThemeData>();
    public SettingsThemeData? m_ThemeData;

    protected override void Awake()
    {
        Initialize();
        SetColor();
    }

    public virtual void Initialize()
    {
        m_ThemesData = Resources.LoadAll<SettingsThemeData>(SettingsThemeData.Folder);
        if (m_ThemesData.Length > 0) m_ThemeData = m_ThemesData[0];
    }

    public virtual void SetColor() { }
}

/// <summary>The image on its object takes the theme's main colour.</summary>
public class MainSettingsColor : SettingsColor
{
    public Image? m_Image;

    public override void Initialize()
    {
        base.Initialize();
        m_Image = GetComponent<Image>();
    }

    public override void SetColor()
    {
        if (m_Image != null && m_ThemeData != null) m_Image.color = m_ThemeData.m_MainColor;
    }
}

/// <summary>The image on its object takes the theme's secondary colour.</summary>
public class SecondarySettingsColor : SettingsColor
{
    public Image? m_Image;

    public override void Initialize()
    {
        base.Initialize();
        m_Image = GetComponent<Image>();
    }

    public override void SetColor()
    {
        if (m_Image != null && m_ThemeData != null) m_Image.color = m_ThemeData.m_SecondaryColor;
    }
}
