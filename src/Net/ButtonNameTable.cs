using System.Text;

namespace TwinThrottle.Net;

/// <summary>
/// The button names allowed to travel, given by the game. A received name is matched byte for byte against
/// this list without allocating; anything not in it is dropped.
/// </summary>
public sealed class ButtonNameTable
{
    private readonly string[] _names;
    private readonly byte[][] _bytes;

    public ButtonNameTable(IEnumerable<string> names)
    {
        var list = new List<string>();
        foreach (var n in names)
        {
            if (string.IsNullOrEmpty(n) || n.Length > NetProtocol.MaxButtonNameLength)
                throw new ArgumentException($"button name \"{LogText.Escape(n ?? "")}\" must be 1 to {NetProtocol.MaxButtonNameLength} characters");
            foreach (char c in n)
                if (c < 0x21 || c > 0x7e) throw new ArgumentException($"button name \"{LogText.Escape(n)}\" must be printable ASCII");
            if (!list.Contains(n, StringComparer.Ordinal)) list.Add(n);
        }
        if (list.Count > 255) throw new ArgumentException("at most 255 button names travel");
        _names = list.ToArray();
        _bytes = Array.ConvertAll(_names, Encoding.ASCII.GetBytes);
    }

    public int Count => _names.Length;

    public string this[int index] => _names[index];

    /// <summary>The index of <paramref name="name"/>, or -1.</summary>
    public int IndexOf(string name) => Array.IndexOf(_names, name);

    /// <summary>The index of the name spelt by <paramref name="bytes"/>, or -1.</summary>
    public int IndexOf(ReadOnlySpan<byte> bytes)
    {
        for (int i = 0; i < _bytes.Length; i++) if (bytes.SequenceEqual(_bytes[i])) return i;
        return -1;
    }

    internal ReadOnlySpan<byte> BytesOf(int index) => _bytes[index];
}
