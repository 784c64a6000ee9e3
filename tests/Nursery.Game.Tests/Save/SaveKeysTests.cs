/*
 * Compares SaveKeys.KindOf with the keys the game uses, from three sides. Fixed examples show
 * which spellings are known, reflection over GameController's constants finds keys missing from
 * the catalogue, and a short played game checks the stored types against it. A new key constant in
 * GameController therefore needs a catalogue entry too.
 */
using System.Reflection;
using Nursery.Engine;
using Nursery.Game.Save;
using Nursery.Game.Tests.Scenes;

namespace Nursery.Game.Tests.Save;

/// <summary>The catalogue of the game's keys must say the kind the game really stores under each.</summary>
public class SaveKeysTests
{
    /// <summary>
    /// Null means the key is unknown. A prefix counts only with an index behind it: BABY_SPOT_2-17
    /// is an Int, while BABY_SPOT_ and BABY_SPOT_x are refused.
    /// </summary>
    [Theory]
    [InlineData("MY_CASH", SavedKind.Int)]
    [InlineData("BABY_SPOT_2-17", SavedKind.Int)]
    [InlineData("LEVEL_WORKER_MILK3", SavedKind.Int)]
    [InlineData("ROOM_COST_BY_INDEX_1", SavedKind.Int)]
    [InlineData("PellamIncrementalLevelStacking", SavedKind.Int)]
    [InlineData("QUEST_DATE", SavedKind.Text)]
    [InlineData("EarningX2Time", SavedKind.Text)]
    [InlineData("PellamSellingTimeVendingSpeed0", SavedKind.Text)]
    [InlineData("PellamSellingTime", null)]
    [InlineData("CloseSellingMachinePop", SavedKind.Int)]
    [InlineData("BABY_SPOT_", null)]
    [InlineData("BABY_SPOT_x", null)]
    [InlineData("LEVEL_WORKER_MILK-", null)]
    [InlineData("somebody else's key", null)]
    public void KindOfKnownAndUnknownKeys(string key, SavedKind? kind) => Assert.Equal(kind, SaveKeys.KindOf(key));

    [Fact]
    public void EveryKeyOfTheSavedProgressIsCatalogued()
    {
        foreach (var f in typeof(GameController).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            // Only string constants are taken as keys; other public static fields and numeric
            // constants such as slot counts are passed over.
            if (!f.IsLiteral || f.FieldType != typeof(string)) continue;
            var key = (string)f.GetValue(null)!;
            // prefixes are known with an index behind them
            var probe = key.EndsWith('_') || SaveKeys.IntPrefixes.Contains(key) ? key + "0" : key;
            Assert.True(SaveKeys.KindOf(probe) != null, $"{f.Name} ({probe}) is not in the catalogue");
        }
    }

    [Fact]
    public void WhatAPlayedGameStoresMatchesTheCatalogue()
    {
        using var f = new GameSceneFixture(tutorial: true);
        // a first run: the tutorial's cash pile, the nurse walking, quests dated, cash saved on quit
        f.Press(0.5f, 0.5f);
        for (int i = 0; i < 300; i++) f.DragTo(0.5f, 0.45f);
        f.Release();
        f.Seconds(20);
        f.Runtime.NotifyQuit();
        var store = f.Prefs;
        // Without this check an empty store would let the loop below pass without comparing
        // anything.
        Assert.NotEmpty(store.Keys());
        foreach (var key in store.Keys())
        {
            var kind = SaveKeys.KindOf(key);
            // Keys the catalogue does not know are skipped, as this test compares kinds only.
            if (kind == null) continue;
            var raw = store.GetRaw(key);
            Assert.True(kind == SavedKind.Int ? raw is int : raw is string, $"{key} holds {raw?.GetType().Name}, the catalogue says {kind}");
        }
    }
}
