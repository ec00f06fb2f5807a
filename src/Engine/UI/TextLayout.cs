using System;
using System.Collections.Generic;
using System.Runtime.InteropServices;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Lays text out in a rectangle: style tags, line feeds, word wrapping (Chinese breaks anywhere), vertical
/// truncation, automatic sizing and alignment. Coordinates are relative to the rectangle's top-left corner, y down.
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
        if (cache.LastResult is { } last
            && ReferenceEquals(cache.Metrics, metrics)
            && string.Equals(cache.Text, text, StringComparison.Ordinal)
            && ReferenceEquals(cache.Font, label.Font)
            && cache.Min == min && cache.Max == max && cache.Auto == auto
            && cache.Width == rect.Width && cache.Height == rect.Height
            && cache.Alignment == label.Alignment && cache.Spacing == label.LineSpacing
            && cache.Horizontal == label.HorizontalOverflow && cache.Vertical == label.VerticalOverflow
            && cache.Tags == label.ParsesTags)
        {
            return last;
        }

        List<Span> spans = ScratchSpans;
        spans.Clear();
        if (label.ParsesTags)
        {
            ParseTags(text, spans);
        }
        else
        {
            spans.Add(new Span(text, null, 0, false, false));
        }

        // The label's result is rewritten in place, with its lines and runs, so a text that changes every frame
        // costs no allocation beyond the run texts that are not already at hand.
        Result result = cache.Reused ??= new Result();
        int size = max;
        while (true)
        {
            LayOutAt(result, cache, spans, label, rect, metrics, size);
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

    private static void LayOutAt(Result result, Cache cache, List<Span> spans, Label label, Rect rect, ITextMetrics metrics, int baseSize)
    {
        bool wrap = label.HorizontalOverflow == HorizontalOverflow.Wrap;
        float maxWidth = rect.Width;
        Font? font = label.Font;

        // All slots in one list; a line is a range of it. A break that drops a space leaves that slot out of both.
        List<Slot> slots = ScratchSlots;
        List<(int Start, int End)> lines = ScratchLines;
        slots.Clear();
        lines.Clear();
        int lineStart = 0;
        float width = 0f;
        bool overflowedWidth = false;

        for (int s = 0; s < spans.Count; s++)
        {
            Span span = spans[s];
            int size = span.Size > 0 ? span.Size : baseSize;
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
                    lines.Add((lineStart, slots.Count));
                    lineStart = slots.Count;
                    width = 0f;
                    continue;
                }

                float advance = metrics.Advance(font, size, c);
                if (wrap && slots.Count > lineStart && width + advance > maxWidth + 0.001f)
                {
                    if (c == ' ')
                    {
                        lines.Add((lineStart, slots.Count));
                        lineStart = slots.Count;
                        width = 0f;
                        continue;
                    }

                    (int keep, bool dropOne) = FindBreak(slots, lineStart, c);
                    lines.Add((lineStart, lineStart + keep));
                    lineStart += keep + (dropOne ? 1 : 0);
                    width = 0f;
                    for (int k = lineStart; k < slots.Count; k++)
                    {
                        width += slots[k].Advance;
                    }
                }

                slots.Add(new Slot(c, s, size, advance, index));
                width += advance;
            }
        }

        lines.Add((lineStart, slots.Count));

        result.FontSize = baseSize;
        result.Lines.Clear();
        float y = 0f;
        bool fits = true;
        float baseLine = metrics.LineHeight(font, baseSize) * label.LineSpacing;
        foreach ((int start, int rawEnd) in lines)
        {
            int end = rawEnd;
            while (end > start && slots[end - 1].C == ' ')
            {
                end--;
            }

            float lineHeight = baseLine;
            float lineWidth = 0f;
            for (int k = start; k < end; k++)
            {
                Slot slot = slots[k];
                lineHeight = Math.Max(lineHeight, metrics.LineHeight(font, slot.Size) * label.LineSpacing);
                lineWidth += slot.Advance;
            }

            if (lineWidth > maxWidth + 0.001f)
            {
                overflowedWidth = true;
            }

            if (label.VerticalOverflow == VerticalOverflow.Truncate && y + lineHeight > rect.Height + 0.001f)
            {
                fits = false;
                break;
            }

            if (y + lineHeight > rect.Height + 0.001f)
            {
                fits = false;
            }

            Line line = cache.LineAt(result.Lines.Count);
            line.X = 0f;
            line.Y = y;
            line.Width = lineWidth;
            line.Height = lineHeight;
            BuildRuns(line, slots, start, end, spans);
            result.Lines.Add(line);
            y += lineHeight;
        }

        result.Height = y;
        result.Fits = fits && !overflowedWidth;
        Align(result, label.Alignment, rect);
    }

    // How many slots stay on the line, and whether the slot after them (a space) is dropped.
    // The current line is slots[start..]; the result counts from its start.
    private static (int Keep, bool DropOne) FindBreak(List<Slot> slots, int start, char next)
    {
        int count = slots.Count - start;
        if (HeadlessTextMetrics.IsWide(next) || HeadlessTextMetrics.IsWide(slots[^1].C))
        {
            // Chinese line rules: closing punctuation never starts a line (it takes the character before it down
            // with it) and opening punctuation never ends one.
            int keep = count;
            if (IsNoLineStart(next) && keep > 1)
            {
                keep--;
            }

            while (keep > 1 && IsNoLineEnd(slots[start + keep - 1].C))
            {
                keep--;
            }

            return (keep, false);
        }

        for (int k = count - 1; k >= 0; k--)
        {
            char c = slots[start + k].C;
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
        return (count, false);
    }

    private static bool IsNoLineStart(char c) => "，。、；：？！）》」』】〉〕…—·,.;:?!)]}%".IndexOf(c) >= 0;

    private static bool IsNoLineEnd(char c) => "（《「『【〈〔([{".IndexOf(c) >= 0;

    private static void BuildRuns(Line line, List<Slot> slots, int start, int end, List<Span> spans)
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
    }

    // The run's characters: a piece of the span's own text, or, when a carriage return was left out inside the run,
    // a string of their own (the run's previous characters when those are equal).
    private static ReadOnlyMemory<char> RunChars(ReadOnlyMemory<char> previous, string source, List<Slot> slots, int first, int end)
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
        int row = (int)alignment / 3;
        float blockOffset = row switch
        {
            0 => 0f,
            1 => (rect.Height - result.Height) / 2f,
            _ => rect.Height - result.Height,
        };
        foreach (Line line in result.Lines)
        {
            float offset = column switch
            {
                0 => 0f,
                1 => (rect.Width - line.Width) / 2f,
                _ => rect.Width - line.Width,
            };
            line.Y += blockOffset;
            foreach (Run run in line.Runs)
            {
                run.X += offset;
            }

            line.X = offset;
        }
    }

    // A laid-out character: its span, size and advance, and where it stands in the span's text.
    private readonly record struct Slot(char C, int Span, int Size, float Advance, int Index);

    // Scratch of the layout in progress, shared because layout runs on the main thread only.
    [ThreadStatic]
    private static List<Span>? t_spans;
    [ThreadStatic]
    private static List<Slot>? t_slots;
    [ThreadStatic]
    private static List<(int Start, int End)>? t_lines;

    private static List<Span> ScratchSpans => t_spans ??= new List<Span>();

    private static List<Slot> ScratchSlots => t_slots ??= new List<Slot>();

    private static List<(int Start, int End)> ScratchLines => t_lines ??= new List<(int Start, int End)>();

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

        // Every run object this line has held, kept for the next layout.
        private readonly List<Run> _runPool = new();

        internal Run RunAt(int index)
        {
            if (index == _runPool.Count)
            {
                _runPool.Add(new Run());
            }

            return _runPool[index];
        }
    }

    /// <summary>Characters of one style on one line.</summary>
    public sealed class Run
    {
        private ReadOnlyMemory<char> _chars = string.Empty.AsMemory();
        private string? _text = string.Empty;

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
                }
            }
        }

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

        // Every line object the result has held, kept for the next layout.
        private readonly List<Line> _linePool = new();

        public Line LineAt(int index)
        {
            if (index == _linePool.Count)
            {
                _linePool.Add(new Line());
            }

            return _linePool[index];
        }
    }
}
