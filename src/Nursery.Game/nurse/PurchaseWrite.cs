namespace Nursery.Game.Nurse;

/// <summary>
/// The store batch of one purchase (<see cref="NurseController.Purchase"/>): ending it writes the nurse's
/// cash into the batch, then commits. A struct, so a purchase allocates nothing for it.
/// </summary>
public readonly struct PurchaseWrite : IDisposable
{
    readonly NurseController? _nurse;
    readonly PrefsBatch _batch;

    internal PurchaseWrite(NurseController? nurse)
    {
        _batch = PlayerPrefs.Batch();
        _nurse = nurse;
    }

    public void Dispose()
    {
        try
        {
            if (_nurse) _nurse!.SaveCash();
        }
        finally
        {
            _batch.Dispose();
        }
    }
}
