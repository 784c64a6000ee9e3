namespace Nursery.Game.Save;

/// <summary>
/// The span each saved level, count and index may take, and the one rule for reading them: a value
/// outside its span is taken as the nearest end. A damaged or hand-edited save then can neither index
/// past a price table, nor make a price, a carry capacity or a pay-out absurd, nor throw.
/// On/off flags and the cash balance are not levels and are read as stored.
/// </summary>
public static class SaveRanges
{
    /// <summary>Rooms of the nursery (room indexes 0 … Rooms − 1).</summary>
    public const int Rooms = 4;
    /// <summary>Rooms bought beyond room 0; buying the last room zone counts one more and completes the district.</summary>
    public const int RoomCountMax = Rooms;
    /// <summary>Top level of a room's milk and diaper stations and their cabinet workers.</summary>
    public const int WorkerLevelMax = 6;
    /// <summary>Assistants a room can hire.</summary>
    public const int AssistantsPerRoom = 4;
    /// <summary>Top walking-speed level of a room's assistants.</summary>
    public const int BotSpeedLevelMax = 6;
    /// <summary>Extra floor areas of a room.</summary>
    public const int ExtraTerrainMax = 5;

    /// <summary>The rule: <paramref name="value"/> taken into min … max.</summary>
    public static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;

    /// <summary>The saved integer under <paramref name="key"/> (its default when absent), taken into min … max.</summary>
    public static int Read(string key, int defaultValue, int min, int max = int.MaxValue) =>
        Clamp(PlayerPrefs.GetInt(key, defaultValue), min, max);

    /// <summary>A room index taken into 0 … Rooms − 1, for callers that index per-room tables.</summary>
    public static int RoomIndex(int roomIndex) => Clamp(roomIndex, 0, Rooms - 1);
}
