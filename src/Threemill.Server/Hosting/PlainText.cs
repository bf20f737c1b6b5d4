using System.Globalization;
using System.Text;

namespace Threemill.Server.Hosting;

public static class PlainText
{
    /// <summary>
    /// Player data as one line of plain text: a newline, tab or terminal escape sequence in a value would forge lines
    /// or send commands to the operator's terminal, so control and line-separator characters (and the backslash that
    /// introduces an escape) are written as escapes.
    /// </summary>
    public static string Printable(string value)
    {
        var text = new StringBuilder(value.Length);
        foreach (var c in value)
        {
            switch (c)
            {
                case '\\': text.Append("\\\\"); break;
                case '\n': text.Append("\\n"); break;
                case '\r': text.Append("\\r"); break;
                case '\t': text.Append("\\t"); break;
                case < ' ' or (>= '\u007f' and <= '\u009f'): text.Append(CultureInfo.InvariantCulture, $"\\x{(int)c:x2}"); break;
                case '\u2028' or '\u2029' or (>= '\u202a' and <= '\u202e') or (>= '\u2066' and <= '\u2069') or '\u200e' or '\u200f':
                    text.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
                    break;
                default: text.Append(c); break;
            }
        }
        return text.ToString();
    }
}
