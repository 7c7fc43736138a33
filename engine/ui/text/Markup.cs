/*
 * Turns label markup into plain text plus a list of styled spans, and escapes text so that it
 * survives that trip unchanged. Parse scans the source once, left to right, and asks ReadTag
 * whether each bracketed piece is a known tag; TextLayout.SetText calls it when markup is on and
 * then looks styles up by index. Span positions therefore count UTF-16 units of the returned text,
 * not of the source. Escape must replace the ampersand first, or it would escape the one in each
 * entity it had just written.
 */
using System.Globalization;
using System.Text;

namespace Halvorn.Engine.UI;

/// <summary>A stretch of label text with its own colour, size or strike-through.</summary>
internal readonly record struct TextSpan(int Start, int Length, Color? Color, float? Size, bool Strike);

/// <summary>
/// The opt-in markup of labels: &lt;color=#rgb&gt;, &lt;size=N&gt; and &lt;s&gt; with their closing tags, and the
/// entities &amp;lt; and &amp;amp;. Anything else stays literal text.
/// </summary>
public static class Markup
{
    /// <summary>Makes any text safe to put inside markup: it shows literally.</summary>
    public static string Escape(string? text) =>
        string.IsNullOrEmpty(text) ? "" : text.Replace("&", "&amp;", StringComparison.Ordinal).Replace("<", "&lt;", StringComparison.Ordinal);

    /// <summary>Strips the markup, giving the shown text and its styled spans.</summary>
    internal static string Parse(string source, List<TextSpan> spans)
    {
        // The caller's list is reused, so spans of an earlier text must go before new ones are
        // added.
        spans.Clear();
        var text = new StringBuilder(source.Length);
        // Each kind of tag has its own stack, so different kinds may overlap without nesting: in
        // <color=#f00>a<s>b</color>c</s> the colour covers 0 to 2 and the strike 1 to 3.
        var colors = new Stack<(Color Color, int Start)>();
        var sizes = new Stack<(float Size, int Start)>();
        var strikes = new Stack<int>();
        var i = 0;
        while (i < source.Length)
        {
            var c = source[i];
            if (c == '&')
            {
                if (string.CompareOrdinal(source, i, "&lt;", 0, 4) == 0)
                {
                    text.Append('<');
                    i += 4;
                    continue;
                }

                if (string.CompareOrdinal(source, i, "&amp;", 0, 5) == 0)
                {
                    text.Append('&');
                    // Skipping the whole entity keeps its output from being read again: &amp;lt;
                    // shows as &lt; and not as a bracket.
                    i += 5;
                    continue;
                }
            }

            if (c == '<')
            {
                var close = source.IndexOf('>', i + 1);
                if (close > i && ReadTag(source.AsSpan(i + 1, close - i - 1), out var tag, out var argument, out var closing))
                {
                    var handled = true;
                    switch (tag)
                    {
                        case "color" when !closing && Color.TryParseHex(argument, out var color):
                            colors.Push((color, text.Length));
                            break;
                        case "color" when closing && colors.Count > 0:
                            var (col, from) = colors.Pop();
                            spans.Add(new TextSpan(from, text.Length - from, col, null, false));
                            break;
                        // The invariant culture keeps the point as decimal separator on every
                        // machine, and the range test also turns away NaN.
                        case "size" when !closing && float.TryParse(argument, NumberStyles.Float, CultureInfo.InvariantCulture, out var size)
                            && size is > 0f and < 1000f:
                            sizes.Push((size, text.Length));
                            break;
                        case "size" when closing && sizes.Count > 0:
                            var (sz, sizeFrom) = sizes.Pop();
                            spans.Add(new TextSpan(sizeFrom, text.Length - sizeFrom, null, sz, false));
                            break;
                        case "s" when !closing && argument is null:
                            strikes.Push(text.Length);
                            break;
                        case "s" when closing && strikes.Count > 0:
                            var strikeFrom = strikes.Pop();
                            spans.Add(new TextSpan(strikeFrom, text.Length - strikeFrom, null, null, true));
                            break;
                        // A known tag with a bad argument, or a closing tag with nothing open,
                        // lands here and stays literal.
                        default:
                            handled = false;
                            break;
                    }

                    if (handled)
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }

            // Only this one character is taken after a refused tag, so a real tag further on is
            // still found: in "a<b <s>x</s>" the first bracket shows and the strike works.
            text.Append(c);
            i++;
        }

        // Tags left open run to the end of the text.
        while (colors.Count > 0)
        {
            var (col, from) = colors.Pop();
            spans.Add(new TextSpan(from, text.Length - from, col, null, false));
        }

        while (sizes.Count > 0)
        {
            var (sz, from) = sizes.Pop();
            spans.Add(new TextSpan(from, text.Length - from, null, sz, false));
        }

        while (strikes.Count > 0)
        {
            var from = strikes.Pop();
            spans.Add(new TextSpan(from, text.Length - from, null, null, true));
        }

        return text.ToString();
    }

    private static bool ReadTag(ReadOnlySpan<char> inside, out string tag, out string? argument, out bool closing)
    {
        closing = inside.Length > 0 && inside[0] == '/';
        if (closing)
        {
            inside = inside[1..];
        }

        argument = null;
        var equals = inside.IndexOf('=');
        var name = equals >= 0 ? inside[..equals] : inside;
        if (equals >= 0)
        {
            // Blanks go before quotes, so size = "18" gives 18; an empty argument is "" and not
            // null, which makes <s=> literal.
            argument = inside[(equals + 1)..].Trim().Trim('"').ToString();
        }

        tag = name.Trim().ToString().ToLowerInvariant();
        return tag is "color" or "size" or "s" && !(closing && argument is not null);
    }
}
