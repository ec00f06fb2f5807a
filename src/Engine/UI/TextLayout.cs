using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Lays text out in a rectangle: style tags, line feeds, word wrapping (Chinese breaks anywhere), vertical
/// truncation, automatic sizing and alignment. Coordinates are relative to the rectangle's top-left corner, y down.
/// The metrics' answers are kept, so a metrics must answer the same for the same font, size and character.
/// Main thread only.
/// </summary>
public static class TextLayout
{
    /// <summary>Lays out a text component in a rectangle (local units) with the given metrics.</summary>
    public static Result Compute(Label label, Rect rect, ITextMetrics metrics)
    {
        ArgumentNullException.ThrowIfNull(label);
        ArgumentNullException.ThrowIfNull(metrics);
        Cache cache = label.LayoutCache;
        (int min, int max, bool auto) = label.SizeRange;
        string text = label.Text ?? string.Empty;
        // A destroyed font's metrics may answer anew, so a layout made with it is never taken again.
        if (cache.LastResult is { } last
            && ReferenceEquals(cache.Metrics, metrics)
            && string.Equals(cache.Text, text, StringComparison.Ordinal)
            && ReferenceEquals(cache.Font, label.Font)
            && (label.Font is null || label.Font)
            && cache.Min == min && cache.Max == max && cache.Auto == auto
            && cache.Width == rect.Width && cache.Height == rect.Height
            && cache.Alignment == label.Alignment && cache.Spacing == label.LineSpacing
            && cache.Horizontal == label.HorizontalOverflow && cache.Vertical == label.VerticalOverflow
            && cache.Tags == label.ParsesTags)
        {
            return last;
        }

        // A plain text is one span, itself; only tags make a list of spans.
        bool tags = label.ParsesTags;
        List<Span> spans = ScratchSpans;
        if (tags)
        {
            spans.Clear();
            ParseTags(text, spans);
        }

        var plain = new Span(text, null, 0, false, false);
        bool oneSpan = tags ? spans.Count == 1 && !spans[0].Text.Contains('\r') : !text.Contains('\r');
        if (!tags && !oneSpan)
        {
            spans.Clear();
            spans.Add(plain);
        }

        // The label's result is rewritten in place, with its lines and runs, so a text that changes every frame
        // costs no allocation beyond the run texts that are not already at hand.
        Result result = cache.Reused ??= new Result();
        int size = max;
        while (true)
        {
            if (oneSpan)
            {
                LayOutOneSpan(result, cache, tags ? spans[0] : plain, label, rect, metrics, size);
            }
            else
            {
                LayOutSlots(result, cache, spans, label, rect, metrics, size);
            }

            if (!auto || size <= min || result.Fits)
            {
                break;
            }

            size--;
        }

        cache.Metrics = metrics;
        cache.Text = text;
        cache.Font = label.Font;
        cache.Min = min;
        cache.Max = max;
        cache.Auto = auto;
        cache.Width = rect.Width;
        cache.Height = rect.Height;
        cache.Alignment = label.Alignment;
        cache.Spacing = label.LineSpacing;
        cache.Horizontal = label.HorizontalOverflow;
        cache.Vertical = label.VerticalOverflow;
        cache.Tags = label.ParsesTags;
        cache.LastResult = result;
        return result;
    }

    /// <summary>Splits a text into styled spans by its tags; unknown or broken tags stay as text.</summary>
    public static List<Span> ParseTags(string text)
    {
        var spans = new List<Span>();
        ParseTags(text, spans);
        return spans;
    }

    private static void ParseTags(string text, List<Span> spans)
    {
        if (!text.Contains('<', StringComparison.Ordinal))
        {
            // Nothing to read: one plain span, the text itself.
            if (text.Length > 0)
            {
                spans.Add(new Span(text, null, 0, false, false));
            }

            return;
        }

        var colors = new Stack<Color>();
        var sizes = new Stack<int>();
        int bold = 0;
        int italic = 0;
        var buffer = new System.Text.StringBuilder();

        void Flush()
        {
            if (buffer.Length > 0)
            {
                spans.Add(new Span(buffer.ToString(), colors.Count > 0 ? colors.Peek() : null, sizes.Count > 0 ? sizes.Peek() : 0, bold > 0, italic > 0));
                buffer.Clear();
            }
        }

        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            int close = c == '<' ? text.IndexOf('>', i + 1) : -1;
            if (close < 0)
            {
                buffer.Append(c);
                i++;
                continue;
            }

            string tag = text.Substring(i + 1, close - i - 1).Trim();
            string lower = tag.ToLowerInvariant();
            bool known = true;
            if (lower is "b")
            {
                Flush();
                bold++;
            }
            else if (lower is "/b")
            {
                Flush();
                bold = Math.Max(0, bold - 1);
            }
            else if (lower is "i")
            {
                Flush();
                italic++;
            }
            else if (lower is "/i")
            {
                Flush();
                italic = Math.Max(0, italic - 1);
            }
            else if (lower is "br" or "br/" or "br /")
            {
                buffer.Append('\n');
            }
            else if (lower.StartsWith("color=", StringComparison.Ordinal) && Color.TryParseHtml(Unquote(tag[6..]), out Color color))
            {
                Flush();
                colors.Push(color);
            }
            else if (lower is "/color")
            {
                Flush();
                if (colors.Count > 0)
                {
                    colors.Pop();
                }
            }
            else if (lower.StartsWith("size=", StringComparison.Ordinal)
                && int.TryParse(Unquote(tag[5..]), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int size)
                && size > 0)
            {
                Flush();
                sizes.Push(size);
            }
            else if (lower is "/size")
            {
                Flush();
                if (sizes.Count > 0)
                {
                    sizes.Pop();
                }
            }
            else
            {
                known = false;
            }

            if (known)
            {
                i = close + 1;
            }
            else
            {
                buffer.Append(c);
                i++;
            }
        }

        Flush();
    }

    private static string Unquote(string value) => value.Trim().Trim('"', '\'');

    // The common case of one style and no carriage return: every character of a line stands in the text between
    // the line's ends, so the lines are ranges of the text and no slot is made per character. The breaks, widths and
    // heights are those that the slots would give, summed in the same order.
    private static void LayOutOneSpan(Result result, Cache cache, Span span, Label label, Rect rect, ITextMetrics metrics, int baseSize)
    {
        bool wrap = label.HorizontalOverflow == HorizontalOverflow.Wrap;
        float widthLimit = rect.Width + 0.001f;
        Font? font = label.Font;
        int size = span.Size > 0 ? span.Size : baseSize;
        float[]? ascii = AdvanceTable.For(metrics, font, size);
        string text = span.Text;

        // widths[i]: the width of the line from its start up to and including character i.
        float[] widths = ScratchWidths(text.Length);
        List<(int Start, int End)> lines = ScratchLines;
        lines.Clear();
        int lineStart = 0;
        float width = 0f;
        int i = 0;
        float knownLimit = wrap ? widthLimit : float.PositiveInfinity;
        while (i < text.Length)
        {
            if (ascii is not null)
            {
                i = SumKnown(text, ascii, widths, i, text.Length, knownLimit, ref width);
                if (i == text.Length)
                {
                    break;
                }
            }

            char c = text[i];
            if (c == '\n')
            {
                lines.Add((lineStart, i));
                lineStart = i + 1;
                width = 0f;
                i++;
                continue;
            }

            float advance = Advance(ascii, metrics, font, size, c);
            if (wrap && i > lineStart && width + advance > widthLimit)
            {
                if (c == ' ')
                {
                    lines.Add((lineStart, i));
                    lineStart = i + 1;
                    width = 0f;
                    i++;
                    continue;
                }

                (int keep, bool dropOne) = FindBreak(new TextChars(text), i, lineStart, c);
                lines.Add((lineStart, lineStart + keep));
                lineStart += keep + (dropOne ? 1 : 0);
                width = 0f;
                int k = lineStart;
                while (k < i)
                {
                    if (ascii is not null)
                    {
                        k = SumKnown(text, ascii, widths, k, i, float.PositiveInfinity, ref width);
                        if (k == i)
                        {
                            break;
                        }
                    }

                    width += Advance(ascii, metrics, font, size, text[k]);
                    widths[k] = width;
                    k++;
                }
            }

            width += advance;
            widths[i] = width;
            i++;
        }

        lines.Add((lineStart, text.Length));

        result.FontSize = baseSize;
        bool fits = true;
        bool overflowedWidth = false;
        float baseLine = metrics.LineHeight(font, baseSize) * label.LineSpacing;
        float filledLine = Math.Max(baseLine, metrics.LineHeight(font, size) * label.LineSpacing);

        // First the lines kept and their height, which places the block, so that each line is written once, aligned.
        Span<(int Start, int End)> ranges = CollectionsMarshal.AsSpan(lines);
        int kept = 0;
        float y = 0f;
        while (kept < ranges.Length)
        {
            (int start, int end) = ranges[kept];
            while (end > start && text[end - 1] == ' ')
            {
                end--;
            }

            ranges[kept].End = end;
            float lineHeight = end > start ? filledLine : baseLine;
            if (!Place(y, lineHeight, label, rect, ref fits))
            {
                break;
            }

            y += lineHeight;
            kept++;
        }

        float height = y;
        int column = (int)label.Alignment % 3;
        float blockOffset = RowOffset((int)label.Alignment / 3, rect, height);
        y = 0f;
        for (int k = 0; k < kept; k++)
        {
            (int start, int end) = ranges[k];
            float lineHeight = end > start ? filledLine : baseLine;
            float lineWidth = end > start ? widths[end - 1] : 0f;
            if (lineWidth > widthLimit)
            {
                overflowedWidth = true;
            }

            float offset = ColumnOffset(column, rect, lineWidth);
            Line line = cache.LineAt(k);
            line.X = offset;
            line.Y = y;
            line.Y += blockOffset;
            line.Width = lineWidth;
            line.Height = lineHeight;
            if (end > start)
            {
                Run run = line.RunAt(0);
                run.Chars = text.AsMemory(start, end - start);
                run.X = 0f;
                run.X += offset;
                run.Width = lineWidth;
                run.FontSize = size;
                run.Color = span.Color;
                run.Bold = span.Bold;
                run.Italic = span.Italic;
                line.KeepOnlyRun(run);
            }
            else
            {
                line.Runs.Clear();
            }

            result.KeepLine(k, line);
            y += lineHeight;
        }

        result.KeepLines(kept);
        result.Height = height;
        result.Fits = fits && !overflowedWidth;
    }

    // Sums the advances of the characters from i up to end while they are in the table and the line still fits,
    // writing each width as it goes; returns where it stopped. Whatever stops it (a line feed, a character not asked yet, a
    // break, a first character of a line wider than the line, a NaN) is left to the caller's steps, which do the same
    // sums, so stopping early never changes a result. Only locals in the loop, so the width stays in a register.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int SumKnown(string text, float[] ascii, float[] widths, int i, int end, float limit, ref float width)
    {
        ReadOnlySpan<char> chars = text.AsSpan(0, end);
        ReadOnlySpan<float> table = ascii;
        Span<float> sums = widths;
        float sum = width;
        while ((uint)i < (uint)chars.Length)
        {
            char c = chars[i];
            float advance;
            if (c < AdvanceTable.Chars)
            {
                if (c == '\n')
                {
                    break;
                }

                advance = table[c];
            }
            else
            {
                int slot = AdvanceTable.Slot(c);
                if (table[AdvanceTable.KeysAt + slot] != c)
                {
                    break;
                }

                advance = table[AdvanceTable.MemoAt + slot];
            }

            // An advance not asked yet is NaN, and so is its sum, which fails the comparison too.
            float next = sum + advance;
            if (!(next <= limit))
            {
                break;
            }

            sum = next;
            sums[i] = next;
            i++;
        }

        width = sum;
        return i;
    }

    // Whether a line of that height is kept below the lines before it (truncation drops it and every line after);
    // marks the text as not fitting when the line runs over the bottom.
    private static bool Place(float y, float lineHeight, Label label, Rect rect, ref bool fits)
    {
        if (y + lineHeight > rect.Height + 0.001f)
        {
            fits = false;
            return label.VerticalOverflow != VerticalOverflow.Truncate;
        }

        return true;
    }

    // A table look-up when the character has been asked before; the metrics are asked out of line.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Advance(float[]? ascii, ITextMetrics metrics, Font? font, int size, char c)
    {
        if (ascii is not null)
        {
            float known = float.NaN;
            if (c < AdvanceTable.Chars)
            {
                known = ascii[c];
            }
            else if (ascii[AdvanceTable.KeysAt + AdvanceTable.Slot(c)] == c)
            {
                known = ascii[AdvanceTable.MemoAt + AdvanceTable.Slot(c)];
            }

            if (!float.IsNaN(known))
            {
                return known;
            }
        }

        return AskAdvance(ascii, metrics, font, size, c);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static float AskAdvance(float[]? ascii, ITextMetrics metrics, Font? font, int size, char c)
    {
        float advance = metrics.Advance(font, size, c);
        if (ascii is not null)
        {
            if (c < AdvanceTable.Chars)
            {
                ascii[c] = advance;
            }
            else
            {
                ascii[AdvanceTable.KeysAt + AdvanceTable.Slot(c)] = c;
                ascii[AdvanceTable.MemoAt + AdvanceTable.Slot(c)] = advance;
            }
        }

        return advance;
    }

    // Any number of styles, and carriage returns left out: a slot per character, and a line is a range of slots.
    private static void LayOutSlots(Result result, Cache cache, List<Span> spans, Label label, Rect rect, ITextMetrics metrics, int baseSize)
    {
        bool wrap = label.HorizontalOverflow == HorizontalOverflow.Wrap;
        float widthLimit = rect.Width + 0.001f;
        Font? font = label.Font;

        // All slots in one array; a line is a range of it. A break that drops a space leaves that slot out of both.
        Slot[] slots = ScratchSlots(spans);
        int count = 0;
        List<(int Start, int End)> lines = ScratchLines;
        lines.Clear();
        int lineStart = 0;
        float width = 0f;

        for (int s = 0; s < spans.Count; s++)
        {
            Span span = spans[s];
            int size = span.Size > 0 ? span.Size : baseSize;
            float[]? ascii = AdvanceTable.For(metrics, font, size);
            string spanText = span.Text;
            for (int index = 0; index < spanText.Length; index++)
            {
                char c = spanText[index];
                if (c == '\r')
                {
                    continue;
                }

                if (c == '\n')
                {
                    lines.Add((lineStart, count));
                    lineStart = count;
                    width = 0f;
                    continue;
                }

                float advance = Advance(ascii, metrics, font, size, c);
                if (wrap && count > lineStart && width + advance > widthLimit)
                {
                    if (c == ' ')
                    {
                        lines.Add((lineStart, count));
                        lineStart = count;
                        width = 0f;
                        continue;
                    }

                    (int keep, bool dropOne) = FindBreak(new SlotChars(slots), count, lineStart, c);
                    lines.Add((lineStart, lineStart + keep));
                    lineStart += keep + (dropOne ? 1 : 0);
                    width = 0f;
                    for (int k = lineStart; k < count; k++)
                    {
                        width += slots[k].Advance;
                    }
                }

                slots[count++] = new Slot(c, s, size, advance, index);
                width += advance;
            }
        }

        lines.Add((lineStart, count));

        result.FontSize = baseSize;
        result.Lines.Clear();
        float y = 0f;
        bool fits = true;
        bool overflowedWidth = false;
        float spacing = label.LineSpacing;
        float baseLine = metrics.LineHeight(font, baseSize) * spacing;

        // The height of the size met last, so a line of one size asks the metrics once, not once per character.
        int heightSize = -1;
        float sizeHeight = 0f;
        foreach ((int start, int rawEnd) in lines)
        {
            int end = rawEnd;
            while (end > start && slots[end - 1].C == ' ')
            {
                end--;
            }

            float lineHeight = baseLine;
            int lineSize = -1;
            for (int k = start; k < end; k++)
            {
                int size = slots[k].Size;
                if (size == lineSize)
                {
                    continue;
                }

                lineSize = size;
                if (size != heightSize)
                {
                    heightSize = size;
                    sizeHeight = metrics.LineHeight(font, size) * spacing;
                }

                lineHeight = Math.Max(lineHeight, sizeHeight);
            }

            // A truncated line leaves the text not fitting whatever its width, so its width is not needed.
            if (!Place(y, lineHeight, label, rect, ref fits))
            {
                break;
            }

            Line line = cache.LineAt(result.Lines.Count);
            float lineWidth = BuildRuns(line, slots, start, end, spans);
            if (lineWidth > widthLimit)
            {
                overflowedWidth = true;
            }

            line.X = 0f;
            line.Y = y;
            line.Width = lineWidth;
            line.Height = lineHeight;
            result.Lines.Add(line);
            y += lineHeight;
        }

        result.Height = y;
        result.Fits = fits && !overflowedWidth;
        Align(result, label.Alignment, rect);
    }

    // How many characters stay on the line, and whether the one after them (a space) is dropped.
    // The current line is chars[start..count); the result counts from its start.
    private static (int Keep, bool DropOne) FindBreak<TChars>(TChars chars, int count, int start, char next)
        where TChars : struct, ILineChars
    {
        int length = count - start;
        if (HeadlessTextMetrics.IsWide(next) || HeadlessTextMetrics.IsWide(chars[count - 1]))
        {
            // Chinese line rules: closing punctuation never starts a line (it takes the character before it down
            // with it) and opening punctuation never ends one.
            int keep = length;
            if (IsNoLineStart(next) && keep > 1)
            {
                keep--;
            }

            while (keep > 1 && IsNoLineEnd(chars[start + keep - 1]))
            {
                keep--;
            }

            return (keep, false);
        }

        for (int k = length - 1; k >= 0; k--)
        {
            char c = chars[start + k];
            if (c == ' ')
            {
                return (k, true);
            }

            if (HeadlessTextMetrics.IsWide(c))
            {
                return (k + 1, false);
            }
        }

        // One word wider than the line: it breaks where it is.
        return (length, false);
    }

    private static bool IsNoLineStart(char c) => "，。、；：？！）》」』】〉〕…—·,.;:?!)]}%".IndexOf(c) >= 0;

    private static bool IsNoLineEnd(char c) => "（《「『【〈〔([{".IndexOf(c) >= 0;

    // Fills the line's runs; returns the line's width, summed left to right as the runs' edges are.
    private static float BuildRuns(Line line, Slot[] slots, int start, int end, List<Span> spans)
    {
        float x = 0f;
        int i = start;
        line.Runs.Clear();
        while (i < end)
        {
            int span = slots[i].Span;
            int size = slots[i].Size;
            int first = i;
            float left = x;
            while (i < end && slots[i].Span == span && slots[i].Size == size)
            {
                x += slots[i].Advance;
                i++;
            }

            Span style = spans[span];
            Run run = line.RunAt(line.Runs.Count);
            run.Chars = RunChars(run.Chars, style.Text, slots, first, i);
            run.X = left;
            run.Width = x - left;
            run.FontSize = size;
            run.Color = style.Color;
            run.Bold = style.Bold;
            run.Italic = style.Italic;
            line.Runs.Add(run);
        }

        return x;
    }

    // The run's characters: a piece of the span's own text, or, when a carriage return was left out inside the run,
    // a string of their own (the run's previous characters when those are equal).
    private static ReadOnlyMemory<char> RunChars(ReadOnlyMemory<char> previous, string source, Slot[] slots, int first, int end)
    {
        int count = end - first;
        int from = slots[first].Index;
        if (slots[end - 1].Index - from + 1 == count)
        {
            return source.AsMemory(from, count);
        }

        char[] buffer = System.Buffers.ArrayPool<char>.Shared.Rent(count);
        try
        {
            for (int k = 0; k < count; k++)
            {
                buffer[k] = slots[first + k].C;
            }

            ReadOnlySpan<char> chars = buffer.AsSpan(0, count);
            return chars.SequenceEqual(previous.Span) ? previous : new string(chars).AsMemory();
        }
        finally
        {
            System.Buffers.ArrayPool<char>.Shared.Return(buffer);
        }
    }

    private static void Align(Result result, TextAnchor alignment, Rect rect)
    {
        int column = (int)alignment % 3;
        float blockOffset = RowOffset((int)alignment / 3, rect, result.Height);
        foreach (Line line in result.Lines)
        {
            float offset = ColumnOffset(column, rect, line.Width);
            line.Y += blockOffset;
            foreach (Run run in line.Runs)
            {
                run.X += offset;
            }

            line.X = offset;
        }
    }

    // How far down the block of lines goes: nothing at the top, half the room in the middle, all of it at the bottom.
    private static float RowOffset(int row, Rect rect, float height) => row switch
    {
        0 => 0f,
        1 => (rect.Height - height) / 2f,
        _ => rect.Height - height,
    };

    // How far right a line goes, in the same way.
    private static float ColumnOffset(int column, Rect rect, float width) => column switch
    {
        0 => 0f,
        1 => (rect.Width - width) / 2f,
        _ => rect.Width - width,
    };

    // A laid-out character: its span, size and advance, and where it stands in the span's text.
    private readonly record struct Slot(char C, int Span, int Size, float Advance, int Index);

    // The characters of a line being broken, read from the text itself or from its slots; structs, so the break
    // search is compiled for each and reads them directly.
    private interface ILineChars
    {
        char this[int index] { get; }
    }

    private readonly struct TextChars(string text) : ILineChars
    {
        public char this[int index] => text[index];
    }

    private readonly struct SlotChars(Slot[] slots) : ILineChars
    {
        public char this[int index] => slots[index].C;
    }

    // Scratch of the layout in progress, shared because layout runs on the main thread only.
    // Thread-static fields take the t_ prefix, which the naming rules cannot tell from s_.
#pragma warning disable IDE1006
    [ThreadStatic]
    private static List<Span>? t_spans;
    [ThreadStatic]
    private static Slot[]? t_slots;
    [ThreadStatic]
    private static List<(int Start, int End)>? t_lines;
    [ThreadStatic]
    private static float[]? t_widths;
#pragma warning restore IDE1006

    private static List<Span> ScratchSpans => t_spans ??= new List<Span>();

    private static float[] ScratchWidths(int length) => Scratch(ref t_widths, length);

    // Room for a slot per character of the spans.
    private static Slot[] ScratchSlots(List<Span> spans)
    {
        int length = 0;
        foreach (Span span in spans)
        {
            length += span.Text.Length;
        }

        return Scratch(ref t_slots, length);
    }

    // A scratch array of at least length items, grown in powers of two and kept for the next layout.
    private static T[] Scratch<T>(ref T[]? kept, int length)
    {
        if (kept is null || kept.Length < length)
        {
            kept = new T[Math.Max(256, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)length))];
        }

        return kept;
    }

    private static List<(int Start, int End)> ScratchLines => t_lines ??= new List<(int Start, int End)>();

    // The advances of the ASCII characters for one metrics, font and size, each asked of the metrics once: a text laid
    // out again costs a look-up per character, not a call. Other characters (Chinese, mostly) share a few slots by
    // their low bits, each holding the last character asked there: its advance, and the character itself as a float
    // (exact for every char; NaN while empty). A few tables are kept, recycled oldest first, and they hold the metrics
    // and the font weakly, so neither stays alive for them.
    private sealed class AdvanceTable
    {
        public const int Chars = 128;
        public const int MemoAt = Chars;
        public const int KeysAt = MemoAt + MemoSlots;
        private const int MemoSlots = 64;
        private const int Kept = 8;

        // Thread-static fields take the t_ prefix, which the naming rules cannot tell from s_.
#pragma warning disable IDE1006
        [ThreadStatic]
        private static AdvanceTable?[]? t_tables;
        [ThreadStatic]
        private static int t_oldest;
#pragma warning restore IDE1006

        private readonly WeakReference<ITextMetrics> _metrics;
        private readonly WeakReference<Font?> _font;
        private readonly float[] _advances = new float[KeysAt + MemoSlots];
        private bool _hasFont;
        private int _size;

        private AdvanceTable(ITextMetrics metrics, Font? font, int size)
        {
            _metrics = new WeakReference<ITextMetrics>(metrics);
            _font = new WeakReference<Font?>(font);
            Reset(metrics, font, size);
        }

        // The table of that metrics, font and size, or null for a destroyed font, whose metrics may answer anew.
        public static float[]? For(ITextMetrics metrics, Font? font, int size)
        {
            if (font is not null && !font)
            {
                return null;
            }

            AdvanceTable?[] tables = t_tables ??= new AdvanceTable?[Kept];
            foreach (AdvanceTable? table in tables)
            {
                if (table is not null && table.Matches(metrics, font, size))
                {
                    return table._advances;
                }
            }

            int slot = t_oldest;
            t_oldest = (slot + 1) % Kept;
            AdvanceTable? reused = tables[slot];
            if (reused is null)
            {
                reused = tables[slot] = new AdvanceTable(metrics, font, size);
            }
            else
            {
                reused.Reset(metrics, font, size);
            }

            return reused._advances;
        }

        public static int Slot(char c) => c & (MemoSlots - 1);

        private bool Matches(ITextMetrics metrics, Font? font, int size) =>
            _size == size
            && _hasFont == font is not null
            && _metrics.TryGetTarget(out ITextMetrics? held) && ReferenceEquals(held, metrics)
            && (font is null || (_font.TryGetTarget(out Font? heldFont) && ReferenceEquals(heldFont, font)));

        private void Reset(ITextMetrics metrics, Font? font, int size)
        {
            _metrics.SetTarget(metrics);
            _font.SetTarget(font);
            _hasFont = font is not null;
            _size = size;
            Array.Fill(_advances, float.NaN);
        }
    }

    /// <summary>A piece of text in one style.</summary>
    /// <param name="Text">The characters.</param>
    /// <param name="Color">The tag's colour, or null for the component's colour.</param>
    /// <param name="Size">The tag's size, or 0 for the component's size.</param>
    /// <param name="Bold">Inside a bold tag.</param>
    /// <param name="Italic">Inside an italic tag.</param>
    public readonly record struct Span(string Text, Color? Color, int Size, bool Bold, bool Italic);

    /// <summary>The outcome of a layout. A label keeps one and rewrites it when a later layout differs.</summary>
    public sealed class Result
    {
        /// <summary>The base font size used (automatic sizing may lower it).</summary>
        public int FontSize { get; internal set; }

        /// <summary>The lines kept, top first.</summary>
        public List<Line> Lines { get; } = new();

        /// <summary>Height of the lines kept.</summary>
        public float Height { get; internal set; }

        /// <summary>Whether every line fitted the rectangle in width and height.</summary>
        public bool Fits { get; internal set; }

        // Puts a line at an index of the lines, leaving the list alone when it is already there: a text laid out
        // again mostly lands in the same line objects, and an unchanged list costs neither a clear nor a write.
        internal void KeepLine(int index, Line line)
        {
            if (index < Lines.Count)
            {
                if (!ReferenceEquals(Lines[index], line))
                {
                    Lines[index] = line;
                }
            }
            else
            {
                Lines.Add(line);
            }
        }

        // Drops the lines after the first count.
        internal void KeepLines(int count)
        {
            if (Lines.Count > count)
            {
                Lines.RemoveRange(count, Lines.Count - count);
            }
        }

        /// <summary>The lines' texts joined by line feeds.</summary>
        public string Text
        {
            get
            {
                var sb = new System.Text.StringBuilder();
                for (int i = 0; i < Lines.Count; i++)
                {
                    if (i > 0)
                    {
                        sb.Append('\n');
                    }

                    foreach (Run run in Lines[i].Runs)
                    {
                        sb.Append(run.Text);
                    }
                }

                return sb.ToString();
            }
        }
    }

    /// <summary>One laid-out line.</summary>
    public sealed class Line
    {
        /// <summary>Left edge after alignment.</summary>
        public float X { get; internal set; }

        /// <summary>Top edge after alignment (down from the rectangle's top).</summary>
        public float Y { get; internal set; }

        /// <summary>Width of the line's characters.</summary>
        public float Width { get; internal set; }

        /// <summary>Height of the line.</summary>
        public float Height { get; internal set; }

        /// <summary>The styled runs of the line, left to right.</summary>
        public List<Run> Runs { get; } = new();

        // Every run object this line has held, kept for the next layout; the first also at hand in a field, as most
        // lines have one run and the pool's list and array would be two more reads.
        private readonly List<Run> _runPool = new();
        private Run? _firstRun;

        // Makes the run the line's only one, leaving the list alone when it already is.
        internal void KeepOnlyRun(Run run)
        {
            if (Runs.Count != 1 || !ReferenceEquals(Runs[0], run))
            {
                Runs.Clear();
                Runs.Add(run);
            }
        }

        internal Run RunAt(int index)
        {
            if (index == 0 && _firstRun is not null)
            {
                return _firstRun;
            }

            if (index == _runPool.Count)
            {
                _runPool.Add(new Run());
            }

            Run run = _runPool[index];
            if (index == 0)
            {
                _firstRun = run;
            }

            return run;
        }
    }

    /// <summary>Characters of one style on one line.</summary>
    public sealed class Run
    {
        private ReadOnlyMemory<char> _chars = string.Empty.AsMemory();
        private string? _text = string.Empty;
        private bool _blank = true;

        /// <summary>The characters, as a string; a run that is part of a longer text makes it when first read.</summary>
        public string Text => _text ??= MemoryMarshal.TryGetString(_chars, out string? whole, out int start, out int length)
            && start == 0 && length == whole.Length ? whole : _chars.ToString();

        /// <summary>The characters, which may be part of the label's text; reading them makes no string.</summary>
        public ReadOnlyMemory<char> Chars
        {
            get => _chars;
            internal set
            {
                if (!value.Equals(_chars))
                {
                    _chars = value;
                    _text = null;
                    _blank = value.Span.IsWhiteSpace();
                }
            }
        }

        // Whether the characters are all white space (or none), found once when they are set: such a run draws nothing.
        internal bool IsBlank => _blank;

        /// <summary>Left edge (down from the rectangle's top-left corner).</summary>
        public float X { get; internal set; }

        /// <summary>Width of the characters.</summary>
        public float Width { get; internal set; }

        /// <summary>Font size in local units.</summary>
        public int FontSize { get; internal set; }

        /// <summary>The tag's colour, or null for the component's colour.</summary>
        public Color? Color { get; internal set; }

        /// <summary>Inside a bold tag.</summary>
        public bool Bold { get; internal set; }

        /// <summary>Inside an italic tag.</summary>
        public bool Italic { get; internal set; }
    }

    internal sealed class Cache
    {
        public ITextMetrics? Metrics;
        public string? Text;
        public Font? Font;
        public int Min;
        public int Max;
        public bool Auto;
        public float Width;
        public float Height;
        public TextAnchor Alignment;
        public float Spacing;
        public HorizontalOverflow Horizontal;
        public VerticalOverflow Vertical;
        public bool Tags;
        public Result? LastResult;
        public Result? Reused;

        // Every line object the result has held, kept for the next layout, in an array of its own (a list would be
        // one more read per line).
        private Line[] _linePool = [];
        private int _pooledLines;

        public Line LineAt(int index)
        {
            if (index == _pooledLines)
            {
                if (_pooledLines == _linePool.Length)
                {
                    Array.Resize(ref _linePool, Math.Max(4, _pooledLines * 2));
                }

                _linePool[_pooledLines++] = new Line();
            }

            return _linePool[index];
        }
    }
}
