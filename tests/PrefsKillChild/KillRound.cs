// Shared with Nursery.Engine.Tests so the test checks exactly what the child wrote.
internal static class KillRound
{
    public static IEnumerable<(string Key, object Value)> Values(int round)
    {
        yield return ($"int.{round}", round * 1000 + 7);
        yield return ($"float.{round}", round + 0.25f);
        yield return ($"text.{round}", $"round {round} \u2713");
        // Rewritten every round, each time with a different kind.
        yield return ("last", (round % 3) switch { 0 => (object)round, 1 => (float)round, _ => round.ToString() });
    }
}
