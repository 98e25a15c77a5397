using System.Security.Cryptography;

namespace TwinThrottle.Net;

/// <summary>The short code a joining player types: 4 to 8 letters or digits, compared without case.</summary>
public static class JoinCode
{
    public const int MinLength = 4;
    public const int MaxLength = 8;

    /// <summary>Length of a code made up by <see cref="NewRandom"/>.</summary>
    public const int RandomLength = 6;

    // Letters and digits without the easily confused 0/O and 1/I/L.
    private const string Alphabet = "ABCDEFGHJKMNPQRSTUVWXYZ23456789";

    /// <summary>A fresh code from a cryptographically sound random source.</summary>
    public static string NewRandom()
    {
        Span<char> chars = stackalloc char[RandomLength];
        for (int i = 0; i < chars.Length; i++) chars[i] = Alphabet[RandomNumberGenerator.GetInt32(Alphabet.Length)];
        return new string(chars);
    }

    /// <summary>True when <paramref name="text"/> is 4..8 ASCII letters or digits.</summary>
    public static bool IsValid(ReadOnlySpan<char> text)
    {
        if (text.Length < MinLength || text.Length > MaxLength) return false;
        foreach (char c in text) if (!char.IsAsciiLetterOrDigit(c)) return false;
        return true;
    }

    /// <summary>The code in its one spelling (upper case), or null with a message when it is not a valid code.</summary>
    public static string? Normalize(string? text, out string? error)
    {
        error = null;
        var trimmed = (text ?? "").Trim();
        if (!IsValid(trimmed))
        {
            error = $"a join code is {MinLength} to {MaxLength} letters or digits";
            return null;
        }
        return trimmed.ToUpperInvariant();
    }

    /// <summary>Whether the code bytes of a join request match <paramref name="code"/> (already upper case), ignoring case.</summary>
    internal static bool Matches(ReadOnlySpan<byte> received, string code)
    {
        if (received.Length != code.Length) return false;
        bool same = true;
        for (int i = 0; i < received.Length; i++)
        {
            byte b = received[i];
            if (b is >= (byte)'a' and <= (byte)'z') b -= 32;
            same &= b == code[i];
        }
        return same;
    }

    /// <summary>Whether received code bytes have the shape of a code at all.</summary>
    internal static bool HasCodeShape(ReadOnlySpan<byte> received)
    {
        if (received.Length < MinLength || received.Length > MaxLength) return false;
        foreach (byte b in received) if (!char.IsAsciiLetterOrDigit((char)b)) return false;
        return true;
    }
}
