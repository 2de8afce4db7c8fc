using System.Runtime.CompilerServices;
using Zanplo.Engine.Storage;
using Kind = Zanplo.Engine.Storage.KeyValueStore.ValueKind;

namespace Zanplo.Game.Play.Settings;

/// <summary>
/// One value the game keeps in the store: its key, its kind, its default and its range, declared
/// once in <see cref="StoredSettings"/>. Writing through it tells every reader that watches it in
/// that store, so a reader that copied the value at its start takes up a new one at once.
/// </summary>
/// <remarks>Main thread only, like the store. Watchers are kept per store, so two runtimes side by side never hear each other.</remarks>
public abstract class Setting
{
    private readonly ConditionalWeakTable<KeyValueStore, List<Action>> _watchers = [];

    private protected Setting(string key, Kind kind)
    {
        Key = key;
        Kind = kind;
    }

    public string Key { get; }

    public Kind Kind { get; }

    public bool IsStored(KeyValueStore store) => store.HasKey(Key);

    /// <summary>Whether <paramref name="values"/> (a file being imported) holds this key with a value of its kind, inside its range.</summary>
    public bool Admits(KeyValueStore values) => values.KindOf(Key) == Kind && InRange(values);

    private protected abstract bool InRange(KeyValueStore values);

    /// <summary>Calls <paramref name="changed"/> after every write of this setting to <paramref name="store"/>, until <see cref="Unwatch"/>.</summary>
    public void Watch(KeyValueStore store, Action changed) => _watchers.GetOrCreateValue(store).Add(changed);

    public void Unwatch(KeyValueStore store, Action changed)
    {
        if (_watchers.TryGetValue(store, out var list))
            list.Remove(changed);
    }

    /// <summary>Tells the watchers of <paramref name="store"/> that the value may have changed; a write does this itself.</summary>
    public void Announce(KeyValueStore store)
    {
        if (!_watchers.TryGetValue(store, out var list))
            return;
        // From the end, so that a watcher may leave while it is told.
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (i < list.Count)
                list[i]();
        }
    }
}

/// <summary>A whole number; a read comes back inside the range whatever the store holds.</summary>
public sealed class IntSetting(string key, int defaultValue, int min, int max) : Setting(key, Kind.Int)
{
    public int Default { get; } = defaultValue;

    public int Min { get; } = min;

    public int Max { get; } = max;

    public int Read(KeyValueStore store) => Math.Clamp(store.GetInt(Key, Default), Min, Max);

    public void Write(KeyValueStore store, int value)
    {
        store.SetInt(Key, value);
        Announce(store);
    }

    private protected override bool InRange(KeyValueStore values) => values.GetInt(Key) >= Min && values.GetInt(Key) <= Max;
}

/// <summary>A number of decibels, read as stored; its range bounds what an import may bring.</summary>
public sealed class FloatSetting(string key, float defaultValue, float min, float max) : Setting(key, Kind.Float)
{
    public float Default { get; } = defaultValue;

    public float Read(KeyValueStore store) => store.GetFloat(Key, Default);

    public void Write(KeyValueStore store, float value)
    {
        store.SetFloat(Key, value);
        Announce(store);
    }

    private protected override bool InRange(KeyValueStore values) =>
        float.IsFinite(values.GetFloat(Key)) && values.GetFloat(Key) >= min && values.GetFloat(Key) <= max;
}

/// <summary>One of a few texts; anything else in the store reads as the default.</summary>
public sealed class TextSetting(string key, string defaultValue, params string[] allowed) : Setting(key, Kind.String)
{
    public string Default { get; } = defaultValue;

    public IReadOnlyList<string> Allowed { get; } = allowed;

    public string Read(KeyValueStore store)
    {
        var stored = store.GetString(Key, Default);
        return Allowed.Contains(stored, StringComparer.Ordinal) ? stored : Default;
    }

    public void Write(KeyValueStore store, string value)
    {
        store.SetString(Key, value);
        Announce(store);
    }

    private protected override bool InRange(KeyValueStore values) => Allowed.Contains(values.GetString(Key), StringComparer.Ordinal);
}

/// <summary>How a switch reads a stored number other than 0 and 1 (which no writer stores, but a hand-edited file may hold).</summary>
public enum SwitchReading
{
    /// <summary>On exactly when the stored value is 1.</summary>
    OnlyOneIsOn,

    /// <summary>Off exactly when the stored value is 0.</summary>
    OnlyZeroIsOff,
}

/// <summary>On or off, stored as 1 or 0.</summary>
public sealed class SwitchSetting(string key, bool defaultOn, SwitchReading reading = SwitchReading.OnlyZeroIsOff) : Setting(key, Kind.Int)
{
    public bool Default { get; } = defaultOn;

    public bool Read(KeyValueStore store)
    {
        var stored = store.GetInt(Key, Default ? 1 : 0);
        return reading == SwitchReading.OnlyOneIsOn ? stored == 1 : stored != 0;
    }

    public void Write(KeyValueStore store, bool on)
    {
        store.SetInt(Key, on ? 1 : 0);
        Announce(store);
    }

    private protected override bool InRange(KeyValueStore values) => values.GetInt(Key) is 0 or 1;
}

/// <summary>One value of an enumeration numbered from 0, stored as its number; a number it does not have reads as the default.</summary>
public sealed class ChoiceSetting<T>(string key, T defaultValue) : Setting(key, Kind.Int)
    where T : struct, Enum
{
    private static readonly int s_count = Enum.GetUnderlyingType(typeof(T)) == typeof(int)
        ? Enum.GetValues<T>().Length
        : throw new InvalidOperationException($"{typeof(T).Name} is not numbered with int.");

    public T Default { get; } = defaultValue;

    public T Read(KeyValueStore store)
    {
        var stored = store.GetInt(Key, Number(Default));
        return stored >= 0 && stored < s_count ? Unsafe.As<int, T>(ref stored) : Default;
    }

    public void Write(KeyValueStore store, T value)
    {
        store.SetInt(Key, Number(value));
        Announce(store);
    }

    /// <summary>The choice after <paramref name="value"/>, back to the first after the last.</summary>
    public T Next(T value)
    {
        var next = (Number(value) + 1) % s_count;
        return Unsafe.As<int, T>(ref next);
    }

    private static int Number(T value) => Unsafe.As<T, int>(ref value);

    private protected override bool InRange(KeyValueStore values) => values.GetInt(Key) >= 0 && values.GetInt(Key) < s_count;
}
