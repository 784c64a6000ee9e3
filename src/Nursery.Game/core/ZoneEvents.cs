namespace Nursery.Game.Core;

/// <summary>What a purchase zone sells.</summary>
public enum PurchaseKind { Cot, FloorArea, Room, StationLevel }

/// <summary>
/// One happening at a purchase zone: which zone, what it sells, the room it stands in and the index of
/// what it sells there: the cot's index, the floor area's index, the room zone's number, or a station's
/// level (on a purchase, the level just bought).
/// </summary>
public readonly struct ZoneEvent
{
    public readonly Component zone;
    public readonly PurchaseKind kind;
    public readonly int roomIndex;
    public readonly int index;

    public ZoneEvent(Component zone, PurchaseKind kind, int roomIndex, int index)
    {
        this.zone = zone;
        this.kind = kind;
        this.roomIndex = roomIndex;
        this.index = index;
    }
}

/// <summary>
/// The purchase zones' announcements, one hub per runtime: the nurse stepping in, stepping out, and a
/// purchase made. The zones only pay and reveal; whoever owns a side effect of buying (the interstitial
/// pacing, the publisher's game-finished report, the camera offset) subscribes here, and unsubscribes
/// when it goes, so a reloaded scene leaves no handler behind.
/// </summary>
public sealed class ZoneEvents
{
    public event Action<ZoneEvent>? Entered;
    public event Action<ZoneEvent>? Left;
    public event Action<ZoneEvent>? Purchased;

    /// <summary>The running game's hub, made on first use.</summary>
    public static ZoneEvents Current => GameRuntime.Current.Registry.GetOrAdd<ZoneEvents>();

    public void RaiseEntered(in ZoneEvent e) => Entered?.Invoke(e);
    public void RaiseLeft(in ZoneEvent e) => Left?.Invoke(e);
    public void RaisePurchased(in ZoneEvent e) => Purchased?.Invoke(e);
}
