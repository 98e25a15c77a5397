using System.Text;

namespace TwinThrottle.Net;

/// <summary>Makes text that came from the network safe for a log line.</summary>
public static class LogText
{
    /// <summary>Longest stretch of outside text a log line carries.</summary>
    public const int MaxLength = 64;

    /// <summary>Printable ASCII kept as is; control characters, quotes, backslashes and anything else as \xNN; cut at <see cref="MaxLength"/>.</summary>
    public static string Escape(ReadOnlySpan<byte> bytes)
    {
        var sb = new StringBuilder();
        int n = Math.Min(bytes.Length, MaxLength);
        for (int i = 0; i < n; i++)
        {
            byte b = bytes[i];
            if (b >= 0x20 && b < 0x7f && b != (byte)'\\' && b != (byte)'"') sb.Append((char)b);
            else sb.Append("\\x").Append(b.ToString("x2"));
        }
        if (bytes.Length > n) sb.Append("...");
        return sb.ToString();
    }

    /// <summary>The same for text: control characters, quotes and backslashes escaped, non-ASCII as \uNNNN.</summary>
    public static string Escape(ReadOnlySpan<char> text)
    {
        var sb = new StringBuilder();
        int n = Math.Min(text.Length, MaxLength);
        for (int i = 0; i < n; i++)
        {
            char c = text[i];
            if (c >= 0x20 && c < 0x7f && c != '\\' && c != '"') sb.Append(c);
            else sb.Append("\\u").Append(((int)c).ToString("x4"));
        }
        if (text.Length > n) sb.Append("...");
        return sb.ToString();
    }
}
