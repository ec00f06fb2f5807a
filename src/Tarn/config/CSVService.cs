using System;
using System.Buffers;
using System.Collections.Generic;
using System.Runtime.InteropServices;
using Engine;

namespace Tarn.Config;

/// <summary>
/// Parses the text form of a configuration table: one row per line, the first line holds the header names, cells are
/// separated by commas, double quotes protect commas and TABs, TABs outside quotes are dropped. Main thread only.
/// </summary>
public class CSVService
{
    private const string FormatErrorMessage = "csv line format error";
    private const string LineTrimChars = "\r \t";

    /// <summary>The two states of the line parser.</summary>
    public enum PaseLineState
    {
        /// <summary>Outside double quotes: commas end cells and TABs are dropped.</summary>
        STATE__NORMAL = 0,
        /// <summary>Inside double quotes: commas and TABs belong to the cell.</summary>
        STATE__QUOTA = 1,
    }

    /// <summary>Parses a whole table text into header names and rows; an empty text gives an empty table.</summary>
    public static DataTable LoadTables(string textData)
    {
        ArgumentNullException.ThrowIfNull(textData);
        var table = new DataTable();

        // One row per line at most: sizing the row list once spares a big table its repeated regrowth.
        table._data_rows.Capacity = textData.AsSpan().Count('\n') + 1;
        var buffer = new CellBuffer();
        try
        {
            ReadOnlySpan<char> rest = textData;
            bool header = true;
            var scratch = new CellList();
            while (!rest.IsEmpty)
            {
                int end = rest.IndexOf('\n');
                ReadOnlySpan<char> piece = end < 0 ? rest : rest[..end];
                rest = end < 0 ? ReadOnlySpan<char>.Empty : rest[(end + 1)..];
                if (piece.IsEmpty)
                {
                    continue;
                }

                ReadOnlySpan<char> line = piece.Trim(LineTrimChars);
                scratch.Clear();
                ParseLine(line, scratch, ref buffer);
                if (header)
                {
                    table.setFileds(scratch.ToList());
                    header = false;
                    continue;
                }

                // The row's own list is made after its strings, which keeps each row together in memory and makes a
                // big table much cheaper for the collector to promote.
                table.insertRow(new DataRow(table._fileds, scratch.ToList()));
            }
        }
        finally
        {
            buffer.Dispose();
        }

        // Many empty lines leave the estimate far too large; give the spare room back.
        if (table._data_rows.Count < table._data_rows.Capacity / 2)
        {
            table._data_rows.TrimExcess();
        }

        return table;
    }

    private static List<string> ParseLine(string line)
    {
        var cells = new CellList();
        var buffer = new CellBuffer();
        try
        {
            ParseLine(line, cells, ref buffer);
        }
        finally
        {
            buffer.Dispose();
        }

        return cells.ToList();
    }

    // One pass over the line. Runs of ordinary characters are copied in blocks; only commas, quotes and TABs change
    // what happens, so those are the characters searched for.
    private static void ParseLine(ReadOnlySpan<char> line, CellList cells, ref CellBuffer buffer)
    {
        if (line.IsEmpty)
        {
            return;
        }

        PaseLineState state = PaseLineState.STATE__NORMAL;
        buffer.Clear();
        while (!line.IsEmpty)
        {
            if (state == PaseLineState.STATE__NORMAL)
            {
                int k = line.IndexOfAny(',', '"', '\t');
                if (k < 0)
                {
                    if (buffer.IsEmpty)
                    {
                        cells.Add(Trimmed(line, cells.Count, ref buffer));
                        return;
                    }

                    buffer.Append(line);
                    break;
                }

                char c = line[k];
                if (c == '"' && buffer.IsEmpty && line[..k].IndexOfAnyExcept(' ') < 0)
                {
                    // A cell that is one quoted part ending at a comma or the line's end: its text is the part itself.
                    ReadOnlySpan<char> quoted = line[(k + 1)..];
                    int close = quoted.IndexOf('"');
                    if (close >= 0 && (close + 1 == quoted.Length || quoted[close + 1] == ','))
                    {
                        cells.Add(Trimmed(quoted[..close], cells.Count, ref buffer));
                        if (close + 1 == quoted.Length)
                        {
                            return;
                        }

                        line = quoted[(close + 2)..];
                        continue;
                    }
                }

                if (c == ',' && buffer.IsEmpty)
                {
                    // The common cell: no quotes or TABs, so it is the text itself.
                    cells.Add(Trimmed(line[..k], cells.Count, ref buffer));
                    line = line[(k + 1)..];
                    continue;
                }

                buffer.Append(line[..k]);
                line = line[(k + 1)..];
                if (c == ',')
                {
                    cells.Add(buffer.TakeTrimmed(cells.Count));
                }
                else if (c == '"')
                {
                    state = PaseLineState.STATE__QUOTA;
                }
            }
            else
            {
                int k = line.IndexOf('"');
                if (k < 0)
                {
                    buffer.Append(line);
                    break;
                }

                buffer.Append(line[..k]);
                line = line[(k + 1)..];
                state = PaseLineState.STATE__NORMAL;
            }
        }

        if (state == PaseLineState.STATE__QUOTA)
        {
            Log.Info(FormatErrorMessage);
        }

        cells.Add(buffer.TakeTrimmed(cells.Count));
    }

    private static string Trimmed(ReadOnlySpan<char> cell, int column, ref CellBuffer buffer) =>
        buffer.Intern(cell.Trim(' '), column);

    // A growable cell buffer over pooled arrays, reused for every cell of a table, and a pool of short cells per
    // column: configuration columns repeat their values (flags, kinds, lists, prices), and sharing one string per value
    // keeps a large table from holding hundreds of thousands of copies.
    private struct CellBuffer : IDisposable
    {
        private const int MaxPooledLength = 32;
        private const int PooledColumns = 1024;

        private char[]? _chars;
        private int _length;
        private ColumnPool?[]? _pools;

        public readonly bool IsEmpty => _length == 0;

        public void Clear() => _length = 0;

        public void Append(ReadOnlySpan<char> text)
        {
            if (text.IsEmpty)
            {
                return;
            }

            if (_chars is null || _length + text.Length > _chars.Length)
            {
                Grow(_length + text.Length);
            }

            text.CopyTo(_chars.AsSpan(_length));
            _length += text.Length;
        }

        public string TakeTrimmed(int column)
        {
            ReadOnlySpan<char> cell = _chars is null ? ReadOnlySpan<char>.Empty : _chars.AsSpan(0, _length).Trim(' ');
            _length = 0;
            return Intern(cell, column);
        }

        public string Intern(ReadOnlySpan<char> cell, int column)
        {
            if (cell.IsEmpty)
            {
                return string.Empty;
            }

            if (cell.Length > MaxPooledLength || (uint)column >= PooledColumns)
            {
                return new string(cell);
            }

            _pools ??= new ColumnPool?[16];
            if (column >= _pools.Length)
            {
                Array.Resize(ref _pools, Math.Min(PooledColumns, Math.Max(column + 1, _pools.Length * 2)));
            }

            ColumnPool pool = _pools[column] ??= new ColumnPool();
            return pool.Intern(cell);
        }
        public void Dispose()
        {
            if (_chars is not null)
            {
                ArrayPool<char>.Shared.Return(_chars);
                _chars = null;
            }
        }

        private void Grow(int needed)
        {
            char[] next = ArrayPool<char>.Shared.Rent(Math.Max(needed, Math.Max(256, (_chars?.Length ?? 0) * 2)));
            if (_chars is not null)
            {
                _chars.AsSpan(0, _length).CopyTo(next);
                ArrayPool<char>.Shared.Return(_chars);
            }

            _chars = next;
        }
    }

    // The cells of the line being parsed; each row then gets a list of exactly its own size.
    private sealed class CellList
    {
        private string[] _items = new string[16];

        public int Count { get; private set; }

        public void Clear() => Count = 0;

        public void Add(string cell)
        {
            if (Count == _items.Length)
            {
                Array.Resize(ref _items, _items.Length * 2);
            }

            _items[Count++] = cell;
        }

        public List<string> ToList()
        {
            var list = new List<string>(Count);
            CollectionsMarshal.SetCount(list, Count);
            _items.AsSpan(0, Count).CopyTo(CollectionsMarshal.AsSpan(list));
            return list;
        }
    }

    // The distinct short cells of one column, up to a bound, in an open-addressing table looked up by the cell's
    // characters, so a repeat costs neither a string nor a randomised hash. A column whose first cells hardly ever
    // repeat (ids, names) is dropped after a trial, so it costs no more lookups.
    private sealed class ColumnPool
    {
        private const int Capacity = 4096;
        private const int MaxSlots = Capacity * 2;
        private const int TrialLookups = 4096;

        private string?[]? _slots = new string?[64];
        private uint[] _hashes = new uint[64];
        private int _count;
        private string _last = string.Empty;
        private int _lookups;
        private int _hits;

        public string Intern(ReadOnlySpan<char> cell)
        {
            if (_slots is null)
            {
                return new string(cell);
            }

            // Columns often repeat the cell above; comparing with it is cheaper than hashing.
            if (cell.SequenceEqual(_last))
            {
                if (_lookups < TrialLookups)
                {
                    Judge(hit: true);
                }

                return _last;
            }

            uint hash = Hash(cell);
            int mask = _slots.Length - 1;
            int i = (int)hash & mask;
            string? known;
            while ((known = _slots[i]) is not null)
            {
                if (_hashes[i] == hash && cell.SequenceEqual(known))
                {
                    break;
                }

                i = (i + 1) & mask;
            }

            if (_lookups < TrialLookups && Judge(known is not null))
            {
                return known ?? new string(cell);
            }

            if (known is not null)
            {
                _last = known;
                return known;
            }

            string created = new(cell);
            if (_count < Capacity)
            {
                _slots[i] = created;
                _hashes[i] = hash;
                if (++_count * 2 > _slots.Length && _slots.Length < MaxSlots)
                {
                    Grow();
                }
            }

            _last = created;
            return created;
        }

        private static uint Hash(ReadOnlySpan<char> cell)
        {
            uint hash = 2166136261u ^ (uint)cell.Length;
            foreach (char c in cell)
            {
                hash = (hash ^ c) * 16777619u;
            }

            return hash ^ (hash >> 15);
        }

        private void Grow()
        {
            string?[] oldSlots = _slots!;
            uint[] oldHashes = _hashes;
            _slots = new string?[oldSlots.Length * 2];
            _hashes = new uint[_slots.Length];
            int mask = _slots.Length - 1;
            for (int j = 0; j < oldSlots.Length; j++)
            {
                if (oldSlots[j] is null)
                {
                    continue;
                }

                int i = (int)oldHashes[j] & mask;
                while (_slots[i] is not null)
                {
                    i = (i + 1) & mask;
                }

                _slots[i] = oldSlots[j];
                _hashes[i] = oldHashes[j];
            }
        }

        // Counts a lookup of the trial; true when it ends the trial with too few repeats and the column is dropped.
        private bool Judge(bool hit)
        {
            _lookups++;
            if (hit)
            {
                _hits++;
            }

            if (_lookups < TrialLookups || _hits * 8 >= TrialLookups)
            {
                return false;
            }

            _slots = null;
            _hashes = [];
            return true;
        }
    }
}
