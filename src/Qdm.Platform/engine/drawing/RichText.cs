/*
 * Turns marked-up text into a flat list of spans, each with the colour and size in force where its
 * characters stood. Parse walks the string once, keeping a stack for colours and one for sizes,
 * and asks TryTag to split whatever follows a '<'. TryTag judges only the shape of a tag; Parse
 * decides whether its name and value mean anything. Strip joins the text of the same spans, so
 * both agree on what counts as markup.
 */
using System.Globalization;
using System.Text;

namespace Qdm.Platform.Engine.Drawing;

/// <summary>
/// Rich text markup: <c>&lt;color=#RRGGBB&gt;</c> (or #RRGGBBAA) and <c>&lt;size=N&gt;</c> with their closing
/// tags, nested. A tag that isn't one of these (bold and italic included: the renderer has no such faces),
/// or is malformed, is shown as text.
/// </summary>
public static class RichText
{
    public static List<TextSpan> Parse(string text)
    {
        var spans = new List<TextSpan>();
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        var plain = new StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryTag(text, i, out var end, out var name, out var value, out var closing))
            {
                var handled = true;
                switch (name)
                {
                    case "color" when !closing && Color.TryParseHex(value, out var c):
                        // Flush comes before the stack changes, so text already gathered keeps its
                        // old style: "a<size=20>b" gives "a" with no size, then "b" with 20.
                        Flush();
                        colors.Push(c);
                        break;
                    // Colours and sizes close independently, so crossed tags work; a closing tag
                    // with nothing open stays text.
                    case "color" when closing && value.Length == 0 && colors.Count > 0:
                        Flush();
                        colors.Pop();
                        break;
                    case "size" when !closing && float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0:
                        Flush();
                        sizes.Push(s);
                        break;
                    case "size" when closing && value.Length == 0 && sizes.Count > 0:
                        Flush();
                        sizes.Pop();
                        break;
                    default:
                        handled = false;
                        break;
                }
                if (handled)
                {
                    i = end + 1;
                    continue;
                }
            }
            // Only this one character becomes text, so a real tag further inside a rejected one is
            // still found: "<b<size=20>" shows "<b" and then sets the size.
            plain.Append(text[i]);
            i++;
        }
        Flush();
        return spans;

        void Flush()
        {
            // Adjacent tags yield no empty span, and empty text gives an empty list.
            if (plain.Length == 0) return;
            spans.Add(new TextSpan(plain.ToString(), colors.Count > 0 ? colors.Peek() : null, sizes.Count > 0 ? sizes.Peek() : null));
            plain.Clear();
        }
    }

    /// <summary>The text without its markup.</summary>
    public static string Strip(string text)
    {
        if (!text.Contains('<', StringComparison.Ordinal)) return text;
        var sb = new StringBuilder();
        foreach (var s in Parse(text)) sb.Append(s.Text);
        return sb.ToString();
    }

    private static bool TryTag(string text, int start, out int end, out string name, out string value, out bool closing)
    {
        end = text.IndexOf('>', start + 1);
        name = value = "";
        closing = false;
        if (end < 0) return false;
        var body = text.AsSpan(start + 1, end - start - 1);
        if (body.Length > 0 && body[0] == '/')
        {
            closing = true;
            body = body[1..];
        }
        var eq = body.IndexOf('=');
        var rawName = eq >= 0 ? body[..eq] : body;
        // Five is the length of "color", the longest name Parse handles.
        if (rawName.Length == 0 || rawName.Length > 5) return false;
        foreach (var ch in rawName)
            if (!char.IsAsciiLetterLower(ch)) return false;
        name = rawName.ToString();
        value = eq >= 0 ? body[(eq + 1)..].Trim().Trim('"').ToString() : "";
        return true;
    }
}
