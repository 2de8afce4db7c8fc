namespace Zanplo.Engine.Text;

/// <summary>A stretch of one line drawn in one weight; x and width in the layout's units.</summary>
public readonly record struct TextRun(int Start, int Length, bool Bold, float X, float Width);

/// <summary>One line of laid-out text: its runs and its width.</summary>
public readonly record struct TextLine(int FirstRun, int RunCount, float Width);

/// <summary>
/// Text broken into lines that fit a width: the <c>&lt;b&gt;</c> and <c>&lt;/b&gt;</c> tags are
/// taken out and mark bold runs, lines break at spaces and at new lines, never inside a word: a
/// word wider than the width stands alone on its line and runs past it (shaped Arabic letters
/// split apart would join wrongly). <see cref="LongestWord"/> tells a label how far to shrink. Right-to-left text, already in visual order, is filled
/// from its end. The codepoints, runs and lines are kept in reused buffers, and a build with the
/// same inputs as the last one does nothing, so a steady interface lays out without allocating.
/// </summary>
public sealed class TextLayout
{
    private int[] _codepoints = new int[32];
    private bool[] _bold = new bool[32];
    private readonly List<TextRun> _runs = [];
    private readonly List<TextLine> _lines = [];
    private readonly List<(int Start, int End)> _pending = [];
    private string? _text;
    private float _size = float.NaN;
    private float _width = float.NaN;
    private bool _allBold;
    private bool _rtl;
    private float _spacing;
    private ITextMeasurer? _measurer;

    /// <summary>The text without its markup, as codepoints; runs index into it.</summary>
    public ReadOnlySpan<int> Codepoints => _codepoints.AsSpan(0, CodepointCount);

    public int CodepointCount { get; private set; }

    public IReadOnlyList<TextRun> Runs => _runs;
    public IReadOnlyList<TextLine> Lines => _lines;

    public float FontSize => _size;

    /// <summary>Distance between two lines' tops.</summary>
    public float LineHeight { get; private set; }

    /// <summary>Height of all lines together.</summary>
    public float Height => _lines.Count == 0 ? 0 : LineHeight * (_lines.Count - 1) + _size;

    /// <summary>Width of the widest line.</summary>
    public float Width { get; private set; }

    public void Build(string text, float fontSize, float maxWidth, bool bold, bool rightToLeft, float lineSpacing, ITextMeasurer measurer)
    {
        if (ReferenceEquals(text, _text) && fontSize == _size && maxWidth == _width && bold == _allBold
            && rightToLeft == _rtl && lineSpacing == _spacing && measurer == _measurer)
            return;
        _text = text;
        _size = fontSize;
        _width = maxWidth;
        _allBold = bold;
        _rtl = rightToLeft;
        _spacing = lineSpacing;
        _measurer = measurer;
        LineHeight = fontSize * lineSpacing;
        Decode(text, bold);
        BreakLines(maxWidth, rightToLeft);
    }

    private void Decode(string text, bool allBold)
    {
        if (_codepoints.Length < text.Length)
        {
            _codepoints = new int[text.Length];
            _bold = new bool[text.Length];
        }
        var n = 0;
        var bold = allBold;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '<')
            {
                if (string.CompareOrdinal(text, i, "<b>", 0, 3) == 0)
                {
                    bold = true;
                    i += 2;
                    continue;
                }
                if (string.CompareOrdinal(text, i, "</b>", 0, 4) == 0)
                {
                    bold = allBold;
                    i += 3;
                    continue;
                }
            }
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            _codepoints[n] = cp;
            _bold[n] = bold;
            n++;
        }
        CodepointCount = n;
    }

    private float Measure(int start, int end)
    {
        var w = 0f;
        for (var i = start; i < end; i++)
            w += _measurer!.Advance(_codepoints[i], _bold[i]);
        return w * _size;
    }

    private void BreakLines(float maxWidth, bool fromEnd)
    {
        _runs.Clear();
        _lines.Clear();
        _pending.Clear();
        Width = 0;
        var n = CodepointCount;
        // Paragraphs between new lines; in right-to-left text the last paragraph is the first line.
        var start = 0;
        for (var i = 0; i <= n; i++)
        {
            if (i < n && _codepoints[i] != '\n')
                continue;
            _pending.Add((start, i));
            start = i + 1;
        }
        if (fromEnd)
            _pending.Reverse();
        foreach (var (s, e) in _pending)
            BreakParagraph(s, e, maxWidth, fromEnd);
    }

    private void BreakParagraph(int start, int end, float maxWidth, bool fromEnd)
    {
        if (start == end)
        {
            AddLine(start, start);
            return;
        }
        if (!fromEnd)
        {
            var lineStart = start;
            while (lineStart < end)
            {
                var lineEnd = FitForward(lineStart, end, maxWidth);
                AddLine(lineStart, TrimEnd(lineStart, lineEnd));
                lineStart = lineEnd;
                while (lineStart < end && _codepoints[lineStart] == ' ')
                    lineStart++;
            }
        }
        else
        {
            var lineEnd = end;
            while (lineEnd > start)
            {
                var lineStart = FitBackward(start, lineEnd, maxWidth);
                AddLine(TrimStart(lineStart, lineEnd), lineEnd);
                lineEnd = lineStart;
                while (lineEnd > start && _codepoints[lineEnd - 1] == ' ')
                    lineEnd--;
            }
        }
    }

    /// <summary>
    /// Width of the widest word at the laid-out size: a stretch between spaces and new lines, or
    /// within a path, between its separators (a line may end after one).
    /// </summary>
    public float LongestWord
    {
        get
        {
            var widest = 0f;
            var w = 0f;
            for (var i = 0; i < CodepointCount; i++)
            {
                var cp = _codepoints[i];
                if (cp is ' ' or '\n')
                {
                    w = 0;
                    continue;
                }
                w += _measurer!.Advance(cp, _bold[i]) * _size;
                widest = MathF.Max(widest, w);
                if (IsPathSeparator(cp))
                    w = 0;
            }
            return widest;
        }
    }

    // The end of the longest run of whole words from lineStart that fits; at least one whole word.
    // A path may also end a line after one of its separators, so a folder's name stays whole.
    private int FitForward(int lineStart, int end, float maxWidth)
    {
        var lastBreak = -1;
        var w = 0f;
        for (var i = lineStart; i < end; i++)
        {
            var cp = _codepoints[i];
            var advance = _measurer!.Advance(cp, _bold[i]) * _size;
            if (cp == ' ')
            {
                lastBreak = i;
                if (w > maxWidth + 1e-3f)
                    return i;
            }
            else if (w + advance > maxWidth + 1e-3f && lastBreak > lineStart)
            {
                return lastBreak;
            }
            if (IsPathSeparator(cp) && i + 1 < end)
                lastBreak = i + 1;
            w += advance;
        }
        return end;
    }

    private static bool IsPathSeparator(int cp) => cp is '/' or '\\';

    private int FitBackward(int start, int lineEnd, float maxWidth)
    {
        var lastBreak = -1;
        var w = 0f;
        for (var i = lineEnd - 1; i >= start; i--)
        {
            var cp = _codepoints[i];
            var advance = _measurer!.Advance(cp, _bold[i]) * _size;
            if (IsPathSeparator(cp) && i + 1 < lineEnd)
                lastBreak = i + 1;
            if (cp == ' ')
            {
                lastBreak = i + 1;
                if (w > maxWidth + 1e-3f)
                    return i + 1;
            }
            else if (w + advance > maxWidth + 1e-3f && lastBreak >= 0 && lastBreak < lineEnd)
            {
                return lastBreak;
            }
            w += advance;
        }
        return start;
    }

    private int TrimEnd(int start, int end)
    {
        while (end > start && _codepoints[end - 1] == ' ')
            end--;
        return end;
    }

    private int TrimStart(int start, int end)
    {
        while (start < end && _codepoints[start] == ' ')
            start++;
        return start;
    }

    private void AddLine(int start, int end)
    {
        var first = _runs.Count;
        var x = 0f;
        var runStart = start;
        for (var i = start + 1; i <= end; i++)
        {
            if (i < end && _bold[i] == _bold[runStart])
                continue;
            var w = Measure(runStart, i);
            _runs.Add(new TextRun(runStart, i - runStart, _bold[runStart], x, w));
            x += w;
            runStart = i;
        }
        _lines.Add(new TextLine(first, _runs.Count - first, x));
        Width = MathF.Max(Width, x);
    }
}
