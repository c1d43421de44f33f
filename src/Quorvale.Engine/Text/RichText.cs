using System.Globalization;

namespace Quorvale.Engine;

/// <summary>A stretch of text with one style. Null fields take the label's own setting.</summary>
public readonly record struct TextRun(string Text, Color? Color, bool Bold, bool Italic, float? Size, float? SizeScale)
{
    public float SizeFor(float baseSize) => Size ?? baseSize * (SizeScale ?? 1f);
}

/// <summary>
/// Inline tags in labels: &lt;color=#RRGGBB&gt;, #RRGGBBAA or a colour name, &lt;b&gt;, &lt;i&gt;,
/// &lt;size=N&gt; and &lt;size=N%&gt;, each closed by its end tag and nestable. A tag that is not one
/// of these, or a closing tag with nothing open, stays in the text as written; an open tag that is
/// never closed runs to the end.
/// </summary>
public static class RichText
{
    enum Kind { Color, Bold, Italic, Size }

    public static List<TextRun> Parse(string text) { var list = new List<TextRun>(); Parse(text, list); return list; }

    public static void Parse(string text, List<TextRun> runs)
    {
        runs.Clear();
        var stack = new List<(Kind kind, Color color, float? size, float? scale)>();
        var sb = new System.Text.StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<' && TryTag(text, i, stack, out int end, sb, runs))
            {
                i = end;
                continue;
            }
            sb.Append(ch);
            i++;
        }
        Emit(sb, stack, runs);
    }

    static void Emit(System.Text.StringBuilder sb, List<(Kind kind, Color color, float? size, float? scale)> stack, List<TextRun> runs)
    {
        if (sb.Length == 0) return;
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
        runs.Add(new TextRun(sb.ToString(), color, bold, italic, size, scale));
        sb.Clear();
    }

    static bool TryTag(string text, int at, List<(Kind kind, Color color, float? size, float? scale)> stack, out int end,
        System.Text.StringBuilder sb, List<TextRun> runs)
    {
        end = at;
        int close = text.IndexOf('>', at + 1);
        if (close < 0) return false;
        var body = text.AsSpan(at + 1, close - at - 1);
        if (body.Length == 0 || body.Contains('<')) return false;
        if (body[0] == '/')
        {
            Kind? k = Name(body[1..]);
            if (k == null) return false;
            int idx = stack.FindLastIndex(s => s.kind == k);
            if (idx < 0) return false;
            Emit(sb, stack, runs);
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
                if (!Color.TryParseHtml(value.ToString(), out var c)) return false;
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
        Emit(sb, stack, runs);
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
        var runs = Parse(text);
        return runs.Count == 1 ? runs[0].Text : string.Concat(runs.Select(r => r.Text));
    }
}
