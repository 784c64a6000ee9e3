using Nursery.Engine;

// Usage: PrefsKillChild <save file> <round>
// Writes one round of values, prints "written" once they are committed, then sleeps
// until the test kills it. Nothing is disposed: the values must already be on disk.
if (args.Length != 2 || !int.TryParse(args[1], out int round))
{
    Console.Error.WriteLine("usage: PrefsKillChild <save file> <round>");
    return 64;
}

var store = new SqlitePreferenceStore(args[0], Console.Error.WriteLine);
foreach (var (key, value) in KillRound.Values(round))
{
    switch (value)
    {
        case int i: store.SetInt(key, i); break;
        case float f: store.SetFloat(key, f); break;
        case string s: store.SetString(key, s); break;
    }
}
Console.Out.WriteLine("written");
Console.Out.Flush();
Thread.Sleep(Timeout.Infinite);
GC.KeepAlive(store);
return 0;
