/*
 * Turns a string with optional rich-text tags into positioned runs for a label's rectangle.
 * RichText cuts the string into spans of one style; TextLayout splits those into words, measures
 * each through the given ITextMeasurer, wraps them into lines, then places the lines by anchor and
 * joins neighbouring words of equal style into runs. With best fit on, the whole layout is rebuilt
 * at several font sizes and the largest that fits is kept. No state is kept between calls.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Kestrix.Engine.UI;

/// <summary>
/// The order matters: the layout takes the column as value % 3 and the row as value / 3, so
/// MiddleRight (5) gives column 2 and row 1.
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Measures text for layout. The desktop measures with its real fonts; tests use <see cref="MonospaceTextMeasurer"/>.</summary>
public interface ITextMeasurer
{
    float MeasureWidth(string text, float size, bool bold);
    float LineHeight(float size);
}

/// <summary>Every glyph the same width: predictable layout in tests.</summary>
public sealed class MonospaceTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(string text, float size, bool bold) => text.Length * size * (bold ? 0.6f : 0.55f);
    public float LineHeight(float size) => size * 1.2f;
}

/// <summary>A style span of rich text.</summary>
public readonly record struct TextStyle(Color? Color, float? Size, bool Bold, bool Italic);

public readonly record struct TextSpan(string Text, TextStyle Style);

/// <summary>Parses the rich-text tags the app uses: &lt;color=..&gt;, &lt;size=..&gt;, &lt;b&gt;, &lt;i&gt;. Unknown or broken tags stay as text.</summary>
public static class RichText
{
    /// <summary>
    /// Scans once from left to right, gathering plain characters until a valid tag changes the
    /// style. With rich off the whole string comes back as one unstyled span, even when empty; with
    /// rich on an empty string gives no spans.
    /// </summary>
    public static List<TextSpan> Parse(string text, bool rich)
    {
        var spans = new List<TextSpan>();
        if (!rich)
        {
            spans.Add(new TextSpan(text, default));
            return spans;
        }
        var colors = new Stack<Color?>();
        var sizes = new Stack<float?>();
        int bold = 0, italic = 0;
        var sb = new StringBuilder();
        // The innermost open color and size win, and closing one brings back the one around it.
        // Bold and italic are depth counters, so tags of different kinds may close in any order.
        TextStyle Current() => new(colors.Count > 0 ? colors.Peek() : null, sizes.Count > 0 ? sizes.Peek() : null, bold > 0, italic > 0);
        void Flush()
        {
            // Must run before a tag changes the state, because the gathered text takes the style
            // in force at this moment.
            if (sb.Length == 0) return;
            spans.Add(new TextSpan(sb.ToString(), Current()));
            sb.Clear();
        }
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1);
                    if (TryApply(tag))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            // Only the '<' of a rejected tag is taken as text, and scanning goes on right behind
            // it. In "a < b <b>c</b>" the first try reads " b <b" and fails, yet the real <b> is
            // still found.
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return spans;

        bool TryApply(string tag)
        {
            var t = tag.Trim();
            var lower = t.ToLowerInvariant();
            switch (lower)
            {
                case "b": Flush(); bold++; return true;
                // A closing tag with nothing open returns false before anything is flushed, so it
                // shows up as text.
                case "/b": if (bold == 0) return false; Flush(); bold--; return true;
                case "i": Flush(); italic++; return true;
                case "/i": if (italic == 0) return false; Flush(); italic--; return true;
                case "/color": if (colors.Count == 0) return false; Flush(); colors.Pop(); return true;
                case "/size": if (sizes.Count == 0) return false; Flush(); sizes.Pop(); return true;
            }
            if (lower.StartsWith("color=", StringComparison.Ordinal))
            {
                var value = t[6..].Trim('"', '\'', ' ');
                if (!Color.TryParseHtml(value, out var c)) return false;
                Flush(); colors.Push(c); return true;
            }
            if (lower.StartsWith("size=", StringComparison.Ordinal))
            {
                if (!float.TryParse(t[5..].Trim('"', '\'', ' '), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s <= 0) return false;
                Flush(); sizes.Push(s); return true;
            }
            return false;
        }
    }

    /// <summary>The text without its tags.</summary>
    public static string Strip(string text) => string.Concat(Parse(text, true).Select(s => s.Text));
}

public readonly record struct TextRun(string Text, Vector2 Position, float Size, Color? Color, bool Bold, bool Italic, float Width);

/// <summary>Lines of runs placed in a label's local rectangle.</summary>
public sealed class TextLayout
{
    public List<TextRun> Runs { get; } = [];
    public Vector2 ContentSize { get; internal set; }
    public float FontSize { get; internal set; }
    public int LineCount { get; internal set; }

    /// <summary>
    /// Best fit tries the upper size first, then searches between the bounds. If nothing fits, the
    /// layout at the lower bound is returned and overflows the box. Text inside a size tag keeps
    /// its own size in every trial.
    /// </summary>
    public static TextLayout Build(ITextMeasurer m, string text, bool rich, float fontSize, bool bold, TextAnchor anchor,
        bool wrap, Vector2 box, float lineSpacing = 1f, bool bestFit = false, float minSize = 10, float maxSize = 0)
    {
        if (!bestFit) return BuildAt(m, text, rich, fontSize, bold, anchor, wrap, box, lineSpacing);
        var hi = maxSize > 0 ? maxSize : fontSize;
        var lo = Math.Min(minSize, hi);
        var best = BuildAt(m, text, rich, hi, bold, anchor, wrap, box, lineSpacing);
        if (Fits(best, box)) return best;
        // Largest size that fits, to the nearest pixel.
        var fit = BuildAt(m, text, rich, lo, bold, anchor, wrap, box, lineSpacing);
        // b is a size that failed, and fit holds the layout built at a. With bounds 10 and 40 and
        // 30 the largest that fits, the trials are 25, 32, 28, 30, 31, ending at 30.
        var a = lo; var b = hi;
        while (b - a > 1f)
        {
            var mid = MathF.Floor((a + b) / 2);
            if (mid <= a) break; // a fractional upper bound leaves no whole size between
            var trial = BuildAt(m, text, rich, mid, bold, anchor, wrap, box, lineSpacing);
            if (Fits(trial, box)) { a = mid; fit = trial; } else b = mid;
        }
        return fit;
    }

    private static bool Fits(TextLayout l, Vector2 box) => l.ContentSize.X <= box.X + 0.5f && l.ContentSize.Y <= box.Y + 0.5f;

    private static TextLayout BuildAt(ITextMeasurer m, string text, bool rich, float fontSize, bool bold, TextAnchor anchor,
        bool wrap, Vector2 box, float lineSpacing)
    {
        var layout = new TextLayout { FontSize = fontSize };
        // Null or empty text still gives one empty line, with the height of the base font.
        var spans = RichText.Parse(text ?? "", rich);
        // Tokens: words with their trailing spaces, or a line break.
        var lines = new List<List<(string Text, TextStyle Style, float W, float Size)>> { new() };
        var lineWidths = new List<float> { 0 };
        foreach (var span in spans)
        {
            var size = span.Style.Size ?? fontSize;
            var b = bold || span.Style.Bold;
            var parts = span.Text.Replace("\r\n", "\n").Split('\n');
            for (var p = 0; p < parts.Length; p++)
            {
                // A new line starts only between parts, so the first part of a span continues the
                // line the previous span left open.
                if (p > 0) { lines.Add([]); lineWidths.Add(0); }
                foreach (var word in SplitWords(parts[p]))
                {
                    var w = m.MeasureWidth(word, size, b);
                    var line = lines[^1];
                    // The word is tested without its trailing spaces, so blanks alone never push
                    // it down. A word wider than the box stays whole, and the Count check avoids
                    // an empty line before it.
                    if (wrap && line.Count > 0 && lineWidths[^1] + m.MeasureWidth(word.TrimEnd(), size, b) > box.X + 0.01f)
                    {
                        lines.Add([]); lineWidths.Add(0);
                        line = lines[^1];
                    }
                    // Stores the effective weight, so tagged and base bold compare equal when runs
                    // are merged.
                    line.Add((word, span.Style with { Bold = b }, w, size));
                    lineWidths[^1] += w;
                }
            }
        }
        // The largest token sets the height of its line; an empty line uses the base size.
        var lineHeights = lines.Select(l => m.LineHeight(l.Count == 0 ? fontSize : l.Max(t => t.Size)) * lineSpacing).ToList();
        var totalH = lineHeights.Sum();
        var maxW = 0f;
        for (var i = 0; i < lines.Count; i++)
        {
            // Trailing blanks do not count for alignment.
            var l = lines[i];
            if (l.Count > 0)
            {
                var last = l[^1];
                var trimmed = last.Text.TrimEnd();
                // Under the monospace measurer "Hi " at size 20 is 33 wide and "Hi" is 22, so 11
                // comes off.
                lineWidths[i] -= last.W - m.MeasureWidth(trimmed, last.Size, last.Style.Bold);
            }
            maxW = Math.Max(maxW, lineWidths[i]);
        }
        var col = (int)anchor % 3;
        var row = (int)anchor / 3;
        // Text taller than the box gets a negative y: height 80 in a box of 50 starts at -15 for
        // middle and -30 for lower.
        var y = row switch { 0 => 0f, 1 => (box.Y - totalH) / 2, _ => box.Y - totalH };
        for (var i = 0; i < lines.Count; i++)
        {
            var x = col switch { 0 => 0f, 1 => (box.X - lineWidths[i]) / 2, _ => box.X - lineWidths[i] };
            // Merge neighbouring tokens of one style into a run.
            var sb = new StringBuilder();
            TextStyle? style = null; float size = 0, runX = x, runW = 0;
            void FlushRun()
            {
                if (sb.Length == 0 || style == null) return;
                layout.Runs.Add(new TextRun(sb.ToString(), new Vector2(runX, y), size, style.Value.Color, style.Value.Bold, style.Value.Italic, runW));
                sb.Clear();
            }
            foreach (var t in lines[i])
            {
                // The null style makes the first token open a run, where flushing does nothing
                // yet.
                if (style != t.Style || size != t.Size)
                {
                    FlushRun();
                    style = t.Style; size = t.Size; runX = x; runW = 0;
                }
                sb.Append(t.Text);
                // Uses full token widths, so a run's Width includes trailing spaces that
                // ContentSize leaves out.
                x += t.W; runW += t.W;
            }
            FlushRun();
            y += lineHeights[i];
        }
        layout.LineCount = lines.Count;
        layout.ContentSize = new Vector2(maxW, totalH);
        return layout;
    }

    /// <summary>
    /// Joining the pieces gives the input back: "a  b" yields "a  " and "b", leading spaces form a
    /// piece of their own, and an empty string yields nothing.
    /// </summary>
    private static IEnumerable<string> SplitWords(string s)
    {
        var i = 0;
        while (i < s.Length)
        {
            var start = i;
            while (i < s.Length && s[i] != ' ') i++;
            while (i < s.Length && s[i] == ' ') i++;
            yield return s[start..i];
        }
    }
}
