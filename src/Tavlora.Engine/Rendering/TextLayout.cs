namespace Tavlora.Engine.Rendering;

/// <summary>
/// Breaks text into lines for a width. Kept apart from any font so the rules (newlines always
/// break, wrapping happens at spaces, a word wider than the line is split between characters)
/// are the same for every painter.
/// </summary>
public static class TextLayout
{
    /// <param name="text">The text; '\n' starts a new line ('\r' is ignored).</param>
    /// <param name="maxWidth">The width lines must fit when <paramref name="wrap"/> is set.</param>
    /// <param name="wrap">Whether to wrap; without it only newlines break.</param>
    /// <param name="measure">The drawn width of a run of text.</param>
    public static List<string> BreakLines(string text, float maxWidth, bool wrap, Func<string, float> measure)
    {
        ArgumentNullException.ThrowIfNull(measure);
        var lines = new List<string>();
        if (string.IsNullOrEmpty(text))
            return lines;
        foreach (var raw in text.Split('\n'))
        {
            var paragraph = raw.Replace("\r", "", StringComparison.Ordinal);
            if (!wrap || measure(paragraph) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }
            Wrap(paragraph, maxWidth, measure, lines);
        }
        return lines;
    }

    private static void Wrap(string paragraph, float maxWidth, Func<string, float> measure, List<string> lines)
    {
        var line = "";
        foreach (var word in paragraph.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (measure(candidate) <= maxWidth)
            {
                line = candidate;
                continue;
            }
            if (line.Length > 0)
                lines.Add(line);
            line = word;
            // A single word wider than the line: cut it where it stops fitting.
            while (line.Length > 1 && measure(line) > maxWidth)
            {
                var cut = FittingPrefix(line, maxWidth, measure);
                lines.Add(line[..cut]);
                line = line[cut..];
            }
        }
        if (line.Length > 0)
            lines.Add(line);
    }

    /// <summary>The length of the longest prefix that fits, at least one character (or one surrogate pair).</summary>
    private static int FittingPrefix(string s, float maxWidth, Func<string, float> measure)
    {
        int lo = 1, hi = s.Length - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (measure(s[..mid]) <= maxWidth)
                lo = mid;
            else
                hi = mid - 1;
        }
        if (char.IsHighSurrogate(s[lo - 1]) && lo < s.Length)
            lo = lo > 1 ? lo - 1 : lo + 1;
        return lo;
    }

    /// <summary>Where a line of <paramref name="lineWidth"/> starts in a box, for an alignment.</summary>
    public static float AlignX(TextAlign align, float boxX, float boxWidth, float lineWidth) => align switch
    {
        TextAlign.Left => boxX,
        TextAlign.Right => boxX + boxWidth - lineWidth,
        _ => boxX + (boxWidth - lineWidth) / 2f,
    };
}
