using Nursery.Engine;

// Usage: PrefsKillChild <save file> <round> [batch | open-batch]
// Writes one round of values, flushes, prints "written" once they are committed, then sleeps
// until the test kills it. Nothing is disposed: the values must already be on disk.
// "batch" writes the round in one batch ended before reporting; "open-batch" first writes
// "committed.<round>" on its own, then writes the round in a batch it never ends.
if (args.Length is < 2 or > 3 || !int.TryParse(args[1], out int round)
    || (args.Length == 3 && args[2] is not ("batch" or "open-batch")))
{
    Console.Error.WriteLine("usage: PrefsKillChild <save file> <round> [batch | open-batch]");
    return 64;
}
string mode = args.Length == 3 ? args[2] : "";

var store = new SqlitePreferenceStore(args[0], Console.Error.WriteLine);
if (mode == "open-batch") store.SetInt($"committed.{round}", round);
if (mode != "") store.BeginBatch();
foreach (var (key, value) in KillRound.Values(round))
{
    switch (value)
    {
        case int i: store.SetInt(key, i); break;
        case float f: store.SetFloat(key, f); break;
        case string s: store.SetString(key, s); break;
    }
}
if (mode == "batch") store.EndBatch();
// What the game does before it acknowledges a write: wait until it is committed.
store.Flush();
Console.Out.WriteLine("written");
Console.Out.Flush();
Thread.Sleep(Timeout.Infinite);
GC.KeepAlive(store);
return 0;
