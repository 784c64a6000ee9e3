/*
 * Checks that each preference store gives the same results for the same calls. Every entry in
 * Cases pairs a write step with a check step; All crosses the entry names with the store names,
 * and Behaves runs one combination on a new, empty store. Null arguments and use after Dispose
 * have a test of their own, since they end in exceptions and not in stored values.
 */
namespace Nursery.Engine.Tests.Prefs;

/// <summary>
/// One table of behaviours, run against the memory store, the SQLite store, and the SQLite
/// store closed and reopened between writing and checking (so every value kind must survive the file).
/// </summary>
public sealed class PreferenceStoreSemanticsTests : IDisposable
{
    /// <summary>
    /// A new folder for each test case, because xUnit creates the class anew each time, so no case
    /// sees a database left by another.
    /// </summary>
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    public static readonly string[] Stores = ["memory", "sqlite", "sqlite-reopened"];

    /// <summary>
    /// Keyed by name so that the test data can be plain strings, with the delegates looked up when
    /// the test runs. A check must hold for each of the stores, so it can use only what the
    /// interface offers.
    /// </summary>
    private static readonly Dictionary<string, (Action<IPreferenceStore> Write, Action<IPreferenceStore> Check)> Cases = new()
    {
        ["absent key gives defaults"] = (
            s => s.SetInt("other", 1),
            s =>
            {
                Assert.False(s.HasKey("missing"));
                Assert.Equal(42, s.GetInt("missing", 42));
                Assert.Equal(0, s.GetInt("missing"));
                Assert.Equal(1.5f, s.GetFloat("missing", 1.5f));
                Assert.Equal("dflt", s.GetString("missing", "dflt"));
                Assert.Equal("", s.GetString("missing"));
                Assert.Null(s.GetRaw("missing"));
            }),

        ["ints round-trip; other getters give defaults"] = (
            s => { s.SetInt("min", int.MinValue); s.SetInt("max", int.MaxValue); s.SetInt("zero", 0); },
            s =>
            {
                Assert.Equal(int.MinValue, s.GetInt("min"));
                Assert.Equal(int.MaxValue, s.GetInt("max"));
                // Zero is a stored value and not a sign of absence, so the default of 9 must not
                // come back.
                Assert.True(s.HasKey("zero"));
                Assert.Equal(0, s.GetInt("zero", 9));
                Assert.Equal(int.MaxValue, Assert.IsType<int>(s.GetRaw("max")));
                // A getter of another kind does not convert the number but acts as if the key were
                // missing.
                Assert.Equal(-1f, s.GetFloat("max", -1f));
                Assert.Equal("d", s.GetString("max", "d"));
            }),

        ["floats round-trip bit for bit, including -0, NaN and infinities"] = (
            s =>
            {
                s.SetFloat("neg0", -0f); s.SetFloat("nan", float.NaN); s.SetFloat("ninf", float.NegativeInfinity);
                // The smallest float and a third are values that rounding or a short decimal text
                // would lose on the way through the file.
                s.SetFloat("eps", float.Epsilon); s.SetFloat("max", float.MaxValue); s.SetFloat("third", 1f / 3f);
            },
            s =>
            {
                // The default of 5 differs from zero, so a lost key cannot pass for the stored
                // value.
                AssertBits(-0f, s.GetFloat("neg0", 5f));
                Assert.True(float.IsNaN(s.GetFloat("nan")));
                AssertBits(float.NegativeInfinity, s.GetFloat("ninf"));
                AssertBits(float.Epsilon, s.GetFloat("eps"));
                AssertBits(float.MaxValue, s.GetFloat("max"));
                AssertBits(1f / 3f, s.GetFloat("third"));
                AssertBits(1f / 3f, Assert.IsType<float>(s.GetRaw("third")));
                Assert.Equal(7, s.GetInt("third", 7));
                Assert.Equal("d", s.GetString("third", "d"));
            }),

        // -0 equals 0 as a number but not as a value: a write of one over the other is a real write.
        ["a float write of -0 over 0, or 0 over -0, is written"] = (
            s => { s.SetFloat("neg", 0f); s.SetFloat("neg", -0f); s.SetFloat("pos", -0f); s.SetFloat("pos", 0f); },
            s =>
            {
                // A store that skips a write when old == new would still hold plain 0 here,
                // because the two zeros compare equal.
                AssertBits(-0f, s.GetFloat("neg", 5f));
                AssertBits(0f, s.GetFloat("pos", 5f));
            }),

        ["strings round-trip, including empty, non-ASCII and embedded NUL"] = (
            s => { s.SetString("empty", ""); s.SetString("uni", "h\u00e9llo \U0001F331 \u4e16"); s.SetString("nul", "a\0b"); },
            s =>
            {
                Assert.True(s.HasKey("empty"));
                // A non-empty default tells a stored empty string from a missing key.
                Assert.Equal("", s.GetString("empty", "dflt"));
                Assert.Equal("h\u00e9llo \U0001F331 \u4e16", s.GetString("uni"));
                // Text cut at the NUL would come back as just a.
                Assert.Equal("a\0b", s.GetString("nul"));
                Assert.Equal("a\0b", Assert.IsType<string>(s.GetRaw("nul")));
                Assert.Equal(3, s.GetInt("uni", 3));
                Assert.Equal(3f, s.GetFloat("uni", 3f));
            }),

        ["setting another kind replaces the value"] = (
            s =>
            {
                s.SetInt("k", 5); s.SetString("k", "five");
                s.SetString("j", "x"); s.SetFloat("j", 2.5f);
                s.SetFloat("i", 1f); s.SetInt("i", 9);
            },
            s =>
            {
                // The int under k must be gone once the string is written; a store that kept one
                // value per kind would still return 5.
                Assert.Equal(-1, s.GetInt("k", -1));
                Assert.Equal("five", s.GetString("k"));
                Assert.Equal("d", s.GetString("j", "d"));
                Assert.Equal(2.5f, s.GetFloat("j"));
                Assert.Equal(9, s.GetInt("i"));
                Assert.Equal(-1f, s.GetFloat("i", -1f));
                // Three keys written twice each give three entries, not six.
                Assert.Equal(["i", "j", "k"], s.Keys());
            }),

        ["overwrites keep the last value, rewriting the same value is harmless"] = (
            s => { s.SetInt("n", 1); s.SetInt("n", 2); s.SetInt("n", 2); s.SetString("t", "a"); s.SetString("t", "b"); s.SetString("t", "b"); },
            s => { Assert.Equal(2, s.GetInt("n")); Assert.Equal("b", s.GetString("t")); Assert.Equal(2, s.Keys().Count); }),

        ["keys are case-sensitive and sorted ordinally"] = (
            s => { foreach (var k in new[] { "b", "B", "a", "_", "\u00e9", "10", "9", "", "a\u0301", "Z" }) s.SetInt(k, 1); },
            s => Assert.Equal(["", "10", "9", "B", "Z", "_", "a", "a\u0301", "b", "\u00e9"], s.Keys())),

        ["DeleteKey removes one key; deleting a missing key is a no-op"] = (
            s => { s.SetInt("a", 1); s.SetFloat("b", 2f); s.SetString("c", "3"); s.DeleteKey("b"); s.DeleteKey("nope"); },
            s =>
            {
                // HasKey, GetRaw and the typed getter must agree that the key is gone.
                Assert.False(s.HasKey("b"));
                Assert.Null(s.GetRaw("b"));
                Assert.Equal(8f, s.GetFloat("b", 8f));
                Assert.Equal(["a", "c"], s.Keys());
            }),

        ["DeleteAll empties the store and it stays usable"] = (
            s => { s.SetInt("a", 1); s.SetString("b", "x"); s.DeleteAll(); s.SetFloat("after", 4f); },
            s =>
            {
                Assert.False(s.HasKey("a"));
                Assert.False(s.HasKey("b"));
                Assert.Equal(["after"], s.Keys());
                Assert.Equal(4f, s.GetFloat("after"));
            }),
    };

    /// <summary>
    /// Ten cases on three stores make 30 rows, each reported as a test of its own.
    /// </summary>
    public static TheoryData<string, string> All()
    {
        var data = new TheoryData<string, string>();
        foreach (var store in Stores)
            foreach (var name in Cases.Keys)
                data.Add(store, name);
        return data;
    }

    [Theory]
    [MemberData(nameof(All))]
    public void Behaves(string store, string caseName)
    {
        var (write, check) = Cases[caseName];
        string file = _dir.File("prefs.db");
        IPreferenceStore s = store == "memory" ? new MemoryPreferenceStore() : new SqlitePreferenceStore(file);
        try
        {
            write(s);
            if (store == "sqlite-reopened")
            {
                // The first store is closed before the file is opened again, so the check can see
                // only what reached the file.
                s.Dispose();
                // Opening a file that was closed properly must log nothing, so any line fails the
                // test. The variable is reused so that the finally block closes the new store.
                s = new SqlitePreferenceStore(file, line => Assert.Fail("unexpected log: " + line));
            }
            check(s);
        }
        finally
        {
            s.Dispose();
        }
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public void NullArgumentsThrowAndDisposedStoreRefusesUse(string store)
    {
        IPreferenceStore s = store == "memory" ? new MemoryPreferenceStore() : new SqlitePreferenceStore(_dir.File("prefs.db"));
        Assert.Throws<ArgumentNullException>(() => s.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => s.SetString("k", null!));
        Assert.Throws<ArgumentNullException>(() => s.GetString(null!));
        Assert.Throws<ArgumentNullException>(() => s.HasKey(null!));
        // The refused writes must leave nothing behind, not even the key k whose value was null.
        Assert.Empty(s.Keys());

        s.Dispose();
        // A second Dispose must be harmless. Behaves depends on this too: if reopening throws, its
        // finally block disposes the closed store again.
        s.Dispose();
        Assert.Throws<ObjectDisposedException>(() => s.GetInt("k"));
        Assert.Throws<ObjectDisposedException>(() => s.SetInt("k", 1));
    }

    /// <summary>
    /// Compares the raw bits because float equality treats -0 and 0 as the same; as bits, 0 is 0
    /// and -0 is int.MinValue.
    /// </summary>
    private static void AssertBits(float expected, float actual) =>
        Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(actual));
}
