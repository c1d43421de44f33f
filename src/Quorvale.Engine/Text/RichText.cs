using System.Globalization;

namespace Quorvale.Engine;

/// <summary>A stretch of text with one style. Null fields take the label's own setting.</summary>
public readonly record struct TextRun(string Text, Color? Color, bool Bold, bool Italic, float? Size, float? SizeScale)
{
    public float SizeFor(float baseSize) => Size ?? baseSize * (SizeScale ?? 1f);
}

/// <summary>A run as the layout reads it: a stretch of the text with its tags removed, no string of its own.</summary>
internal readonly record struct StyledRun(int Start, int Length, Color? Color, bool Bold, bool Italic, float? Size, float? SizeScale);

/// <summary>
/// Inline tags in labels: &lt;color=#RRGGBB&gt;, #RRGGBBAA or a colour name, &lt;b&gt;, &lt;i&gt;,
/// &lt;size=N&gt; and &lt;size=N%&gt;, each closed by its end tag and nestable. A tag that is not one
/// of these, or a closing tag with nothing open, stays in the text as written; an open tag that is
/// never closed runs to the end.
/// </summary>
public static class RichText
{
    enum Kind { Color, Bold, Italic, Size }

    [ThreadStatic] static List<(Kind kind, Color color, float? size, float? scale)>? stackScratch;

    public static List<TextRun> Parse(string text) { var list = new List<TextRun>(); Parse(text, list); return list; }

    public static void Parse(string text, List<TextRun> runs)
    {
        runs.Clear();
        var styled = new List<StyledRun>();
        var chars = Array.Empty<char>();
        Parse(text, styled, ref chars);
        foreach (var r in styled)
            runs.Add(new TextRun(new string(chars, r.Start, r.Length), r.Color, r.Bold, r.Italic, r.Size, r.SizeScale));
    }

    /// <summary>
    /// The runs of <paramref name="text"/>, their characters written into <paramref name="chars"/>
    /// (made larger when needed) with the tags left out. Nothing else is allocated, so a label that
    /// shows a new number every frame lays out without garbage.
    /// </summary>
    internal static void Parse(ReadOnlySpan<char> text, List<StyledRun> runs, ref char[] chars)
    {
        runs.Clear();
        if (chars.Length < text.Length) chars = new char[Math.Max(text.Length, 64)];
        var stack = stackScratch ??= new();
        stack.Clear();
        int n = 0, runStart = 0, i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<' && TryTag(text, i, stack, out int end, chars, ref runStart, n, runs))
            {
                i = end;
                continue;
            }
            chars[n++] = ch;
            i++;
        }
        Emit(stack, runs, ref runStart, n);
        stack.Clear();
    }

    /// <summary>Ends the run that began at <paramref name="runStart"/> with the styles open now.</summary>
    static void Emit(List<(Kind kind, Color color, float? size, float? scale)> stack, List<StyledRun> runs, ref int runStart, int n)
    {
        if (n == runStart) return;
        Color? color = null; bool bold = false, italic = false; float? size = null, scale = null;
        foreach (var s in stack)
        {
            switch (s.kind)
            {
                case Kind.Color: color = s.color; break;
                case Kind.Bold: bold = true; break;
                case Kind.Italic: italic = true; break;
                case Kind.Size:
                    if (s.size is float abs) { size = abs; scale = null; }
                    else if (s.scale is float k) { if (size is float cur) size = cur * k; else scale = (scale ?? 1f) * k; }
                    break;
            }
        }
        runs.Add(new StyledRun(runStart, n - runStart, color, bold, italic, size, scale));
        runStart = n;
    }

    static bool TryTag(ReadOnlySpan<char> text, int at, List<(Kind kind, Color color, float? size, float? scale)> stack, out int end,
        char[] chars, ref int runStart, int n, List<StyledRun> runs)
    {
        end = at;
        int close = text[(at + 1)..].IndexOf('>');
        if (close < 0) return false;
        close += at + 1;
        var body = text.Slice(at + 1, close - at - 1);
        if (body.Length == 0 || body.Contains('<')) return false;
        if (body[0] == '/')
        {
            Kind? k = Name(body[1..]);
            if (k == null) return false;
            int idx = -1;
            for (int s = stack.Count - 1; s >= 0; s--) if (stack[s].kind == k) { idx = s; break; }
            if (idx < 0) return false;
            Emit(stack, runs, ref runStart, n);
            stack.RemoveAt(idx);
            end = close + 1;
            return true;
        }
        int eq = body.IndexOf('=');
        var name = eq < 0 ? body : body[..eq];
        var value = eq < 0 ? ReadOnlySpan<char>.Empty : body[(eq + 1)..].Trim().Trim('"').Trim('\'');
        var kind = Name(name);
        if (kind == null) return false;
        (Kind, Color, float?, float?) entry;
        switch (kind.Value)
        {
            case Kind.Color:
                if (!Color.TryParseHtml(value, out var c)) return false;
                entry = (Kind.Color, c, null, null);
                break;
            case Kind.Size:
                if (value.Length == 0) return false;
                if (value[^1] == '%')
                {
                    if (!float.TryParse(value[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var pct) || pct <= 0) return false;
                    entry = (Kind.Size, default, null, pct / 100f);
                }
                else
                {
                    if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var px) || px <= 0) return false;
                    entry = (Kind.Size, default, px, null);
                }
                break;
            default:
                if (eq >= 0) return false;
                entry = (kind.Value, default, null, null);
                break;
        }
        Emit(stack, runs, ref runStart, n);
        stack.Add(entry);
        end = close + 1;
        return true;
    }

    static Kind? Name(ReadOnlySpan<char> n)
    {
        if (n.Equals("color", StringComparison.OrdinalIgnoreCase)) return Kind.Color;
        if (n.Equals("b", StringComparison.OrdinalIgnoreCase)) return Kind.Bold;
        if (n.Equals("i", StringComparison.OrdinalIgnoreCase)) return Kind.Italic;
        if (n.Equals("size", StringComparison.OrdinalIgnoreCase)) return Kind.Size;
        return null;
    }

    /// <summary>The text a player reads: tags that apply are removed, everything else stays.</summary>
    public static string Strip(string text)
    {
        if (text.IndexOf('<') < 0) return text;
        var runs = new List<StyledRun>();
        var chars = Array.Empty<char>();
        Parse(text, runs, ref chars);
        int length = runs.Count == 0 ? 0 : runs[^1].Start + runs[^1].Length;
        return new string(chars, 0, length);
    }
}
