/*
 * Tests the table of stored settings that the game and the import share. An entry knows its key,
 * its default and its range, and the tests read, write and watch entries against in-memory stores,
 * so no test touches a disk. Reading is lenient and turns a bad value into a usable one, while the
 * import is strict and refuses it. The helpers at the end build values inside and outside each
 * entry's range, and pass them through the import's check one at a time.
 */
using System.Reflection;
using Zanplo.Engine.Diagnostics;
using Zanplo.Engine.Storage;
using Zanplo.Game.Play.Settings;

namespace Zanplo.Game.Tests.Play;

/// <summary>The one table of what the game stores: its keys, what a read gives back, who hears of a write.</summary>
public sealed class StoredSettingsTests : IDisposable
{
    private readonly Log _log = new(capture: true);

    public void Dispose() => _log.Dispose();

    [Fact]
    public void TheTableListsEveryEntryOnceAndKeepsTheKeysThePlayersFilesAlreadyHold()
    {
        // Reflection finds the entries as declared, so an entry that was added as a field but left
        // out of All fails here.
        var declared = typeof(StoredSettings).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => typeof(Setting).IsAssignableFrom(f.FieldType))
            .Select(f => (Setting)f.GetValue(null)!)
            .ToList();

        Assert.Equal(declared.Count, StoredSettings.All.Count);
        Assert.All(declared, s => Assert.Contains(s, StoredSettings.All));
        // If two entries shared a key, ByKey could return only one of them, and the other would
        // fail this check.
        Assert.All(StoredSettings.All, s => Assert.Same(s, StoredSettings.ByKey(s.Key)));
        // Renaming a key would lose every player's value under the old one; a new key may join them.
        Assert.Subset(
            StoredSettings.All.Select(s => s.Key).ToHashSet(),
            new HashSet<string>(["LevelBox", "backgroundToggles", "cash", "currentLevelIndex", "hints", "levelsPlayed", "maxIndex", "selected-locale",
             "totalStars", "tutorial", "userHasDenied", "viberation", "vol_music", "vol_sfx",
             "zanplo.calmMotion", "zanplo.doubleClick", "zanplo.hoverNames", "zanplo.relaxedTime"]));
    }

    [Fact]
    public void AnEmptyStoreReadsAsANewPlayer()
    {
        var store = KeyValueStore.InMemory(_log);

        Assert.Equal(0, StoredSettings.CurrentLevelIndex.Read(store));
        Assert.Equal(2, StoredSettings.Hints.Read(store));
        Assert.Equal(0, StoredSettings.Cash.Read(store));
        Assert.Equal(0f, StoredSettings.MusicVolume.Read(store));
        Assert.True(StoredSettings.Vibration.Read(store));
        Assert.Equal("en", StoredSettings.SelectedLocale.Read(store));
        // For the tutorial the presence of the key is what is asked, not a value.
        Assert.False(StoredSettings.Tutorial.IsStored(store));
        Assert.False(StoredSettings.UserHasDenied.Read(store));
        Assert.True(StoredSettings.DoubleClick.Read(store));
        Assert.False(StoredSettings.CalmMotion.Read(store));
        Assert.Equal(RelaxedTime.Normal, StoredSettings.Countdown.Read(store));
        // Reading a default must not store it; otherwise a new player's store would fill up merely
        // by being read.
        Assert.Empty(store.Keys);
    }

    // What a hand-edited store may hold, and what each kind of entry makes of it.
    [Fact]
    public void AValueOutsideItsRangeReadsAsTheNearestOrTheDefault()
    {
        // Numbers move to the nearest end, 5000 to 1000 and -3 to 0, while a choice or a locale
        // that does not exist has no nearest value and gives its default.
        var store = KeyValueStore.InMemory(_log);
        store.SetInt(StoredSettings.TotalStars.Key, 5000);
        store.SetInt(StoredSettings.Hints.Key, -3);
        store.SetInt(StoredSettings.Countdown.Key, 9);
        store.SetString(StoredSettings.SelectedLocale.Key, "fr");
        // Both switches are on by default and both hold 2 here, yet Vibration reads as off and
        // DoubleClick as on. How a stray number reads therefore differs between switches and must
        // be kept for each.
        store.SetInt(StoredSettings.Vibration.Key, 2);
        store.SetInt(StoredSettings.DoubleClick.Key, 2);

        Assert.Equal(1000, StoredSettings.TotalStars.Read(store));
        Assert.Equal(0, StoredSettings.Hints.Read(store));
        Assert.Equal(RelaxedTime.Normal, StoredSettings.Countdown.Read(store));
        Assert.Equal("en", StoredSettings.SelectedLocale.Read(store));
        Assert.False(StoredSettings.Vibration.Read(store));
        Assert.True(StoredSettings.DoubleClick.Read(store));
    }

    [Fact]
    public void AWriteTellsTheWatchersOfItsOwnStoreUntilTheyLeave()
    {
        var first = KeyValueStore.InMemory(_log);
        var second = KeyValueStore.InMemory(_log);
        var heardFirst = new List<bool>();
        var heardSecond = 0;
        // The watcher reads the setting back while it is being told, so the recorded false proves
        // that the value is stored before the watchers hear of it.
        void OnFirst() => heardFirst.Add(StoredSettings.HoverNames.Read(first));
        void OnSecond() => heardSecond++;
        StoredSettings.HoverNames.Watch(first, OnFirst);
        StoredSettings.HoverNames.Watch(second, OnSecond);

        StoredSettings.HoverNames.Write(first, false);
        // A different entry in the same store: the watcher of HoverNames must not hear this write.
        StoredSettings.CalmMotion.Write(first, true);
        StoredSettings.HoverNames.Unwatch(first, OnFirst);
        StoredSettings.HoverNames.Write(first, true);

        Assert.Equal([false], heardFirst);
        Assert.Equal(0, heardSecond);
    }

    [Fact]
    public void AWatcherMayLeaveWhileItIsTold()
    {
        var store = KeyValueStore.InMemory(_log);
        var heard = new List<string>();
        // Removes itself from the list that is being walked at that moment. The other watcher must
        // still be told in the same round.
        void Once()
        {
            heard.Add("once");
            StoredSettings.Cash.Unwatch(store, Once);
        }
        StoredSettings.Cash.Watch(store, () => heard.Add("always"));
        StoredSettings.Cash.Watch(store, Once);

        StoredSettings.Cash.Write(store, 5);
        StoredSettings.Cash.Write(store, 6);

        // The first write tells the later watcher first, giving once and then always; the second
        // write finds only the remaining watcher.
        Assert.Equal(["once", "always", "always"], heard);
    }

    // The import checks every entry of the table by its own kind and range: a value at either
    // end passes, one past an end or of another kind refuses the file.
    [Fact]
    public void TheImportAdmitsEachEntryExactlyInsideItsRange()
    {
        foreach (var setting in StoredSettings.All)
        {
            // The samples come from the entry's own limits where it exposes them, so a changed
            // limit moves the test with it.
            var (inside, outside) = Samples(setting);
            foreach (var write in inside)
                Assert.True(Admitted(setting, write), $"{setting.Key}: a value in range was refused");
            foreach (var write in outside)
                Assert.False(Admitted(setting, write), $"{setting.Key}: a value out of range was let in");
            Assert.False(Admitted(setting, s => OfAnotherKind(s, setting)), $"{setting.Key}: a value of another kind was let in");
        }
    }

    /// <summary>
    /// The value goes into a store of its own and is serialized with every key kept, so a refusal
    /// can only concern this entry. True needs both the file check and the entry's own Admits to
    /// accept it.
    /// </summary>
    private bool Admitted(Setting setting, Action<KeyValueStore> write)
    {
        var file = KeyValueStore.InMemory(_log);
        write(file);
        return ProgressFile.Check(file.Serialize(_ => true), _log, out _) is not null && setting.Admits(file);
    }

    /// <summary>
    /// An end that lies at the limit of int has nothing past it, and adding one there would wrap
    /// round to the other end. A Max of 1000 gives 1001; an entry that spans all of int gives
    /// nothing.
    /// </summary>
    private static IEnumerable<int> PastTheEnds(IntSetting setting)
    {
        if (setting.Max < int.MaxValue)
            yield return setting.Max + 1;
        if (setting.Min > int.MinValue)
            yield return setting.Min - 1;
    }

    /// <summary>
    /// Text entries get a number and all others get text, under the right key, so only the kind is
    /// wrong.
    /// </summary>
    private static void OfAnotherKind(KeyValueStore file, Setting setting)
    {
        if (setting.Kind == KeyValueStore.ValueKind.String)
            file.SetInt(setting.Key, 1);
        else
            file.SetString(setting.Key, "1");
    }

    private static (Action<KeyValueStore>[] Inside, Action<KeyValueStore>[] Outside) Samples(Setting setting)
    {
        var key = setting.Key;
        // The samples are actions, not values, because each one is run on a fresh store. NaN has
        // its own sample since every comparison with it is false, so a check for below the minimum
        // or above the maximum would let it through. A type without a case here throws, which
        // makes a new kind of entry fail the test until it has samples.
        return setting switch
        {
            IntSetting i => (
                [s => s.SetInt(key, i.Min), s => s.SetInt(key, i.Max)],
                [.. PastTheEnds(i).Select(v => (Action<KeyValueStore>)(s => s.SetInt(key, v)))]),
            FloatSetting => ([s => s.SetFloat(key, 0f), s => s.SetFloat(key, -80f)], [s => s.SetFloat(key, 0.5f), s => s.SetFloat(key, -81f), s => s.SetFloat(key, float.NaN)]),
            TextSetting t => ([.. t.Allowed.Select(a => (Action<KeyValueStore>)(s => s.SetString(key, a)))], [s => s.SetString(key, "xx")]),
            SwitchSetting => ([s => s.SetInt(key, 0), s => s.SetInt(key, 1)], [s => s.SetInt(key, 2), s => s.SetInt(key, -1)]),
            ChoiceSetting<RelaxedTime> => ([s => s.SetInt(key, 0), s => s.SetInt(key, 3)], [s => s.SetInt(key, 4), s => s.SetInt(key, -1)]),
            _ => throw new InvalidOperationException($"No samples for {setting.GetType().Name}"),
        };
    }
}
