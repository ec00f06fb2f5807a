using System;
using System.Collections;
using System.Collections.Generic;

namespace Platform.Sdk;

/// <summary>
/// The newest entries of a record that would otherwise grow for as long as the app runs: once it holds
/// <see cref="Capacity"/> entries, each new one pushes out the oldest. Reads oldest first. <see cref="Total"/> counts
/// every entry ever added. Not thread-safe; its owner's thread rules apply.
/// </summary>
internal sealed class BoundedRecord<T> : IReadOnlyList<T>
{
    /// <summary>How many entries a stand-in keeps unless told otherwise.</summary>
    public const int DefaultCapacity = 4096;

    private readonly T[] _items;
    private int _start;
    private int _count;
    private int _version;

    /// <summary>Makes an empty record that keeps at most <paramref name="capacity"/> entries.</summary>
    public BoundedRecord(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _items = new T[capacity];
    }

    /// <summary>The most entries kept.</summary>
    public int Capacity => _items.Length;

    /// <summary>Entries held now.</summary>
    public int Count => _count;

    /// <summary>Entries added since the record was made or cleared, those pushed out included.</summary>
    public long Total { get; private set; }

    /// <summary>The entry at <paramref name="index"/>, 0 being the oldest held.</summary>
    public T this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _count);
            return _items[(_start + index) % _items.Length];
        }
    }

    /// <summary>Adds an entry, pushing out the oldest when full.</summary>
    public void Add(T item)
    {
        if (_count < _items.Length)
        {
            _items[(_start + _count) % _items.Length] = item;
            _count++;
        }
        else
        {
            _items[_start] = item;
            _start = (_start + 1) % _items.Length;
        }

        Total++;
        _version++;
    }

    /// <summary>Forgets every entry and the total.</summary>
    public void Clear()
    {
        Array.Clear(_items);
        _start = 0;
        _count = 0;
        Total = 0;
        _version++;
    }

    /// <summary>Enumerates oldest first; adding while enumerating throws.</summary>
    public IEnumerator<T> GetEnumerator()
    {
        int version = _version;
        for (int i = 0; i < _count; i++)
        {
            if (version != _version)
            {
                throw new InvalidOperationException("The record changed while it was read.");
            }

            yield return _items[(_start + i) % _items.Length];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
