namespace Nursery.Game.Loading;

/// <summary>Holds the loading scene's reference to the publisher SDK's object; it does nothing itself.</summary>
public class OrvaneLoader : MonoBehaviour
{
    public GameObject? orvaneSdk;
}
