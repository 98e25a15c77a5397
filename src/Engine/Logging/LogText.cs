using System.Globalization;
using System.Text;

namespace TwinThrottle.Engine.Logging;

/// <summary>Text bound for a terminal, made safe: what came from input cannot move the cursor, recolour or add lines.</summary>
public static class LogText
{
    /// <summary>
    /// The text with every control character (C0, DEL and C1, line breaks included) written as \xHH, so a message
    /// stays one line and shows exactly what was given; other text is kept as it is.
    /// </summary>
    public static string Printable(string text)
    {
        int i = 0;
        while (i < text.Length && !IsControl(text[i])) i++;
        if (i == text.Length) return text;
        var b = new StringBuilder(text.Length + 8);
        b.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (IsControl(c)) b.Append("\\x").Append(((int)c).ToString("X2", CultureInfo.InvariantCulture));
            else b.Append(c);
        }
        return b.ToString();
    }

    private static bool IsControl(char c) => c < 0x20 || c is >= (char)0x7F and <= (char)0x9F;
}
