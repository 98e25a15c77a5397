using System.Text;

namespace TwinThrottle.Engine.Tools;

/// <summary>
/// Texts made to fit a width, counted in letters: cut short with an ellipsis, or wrapped at spaces into lines.
/// Results are kept, so drawing the same text again allocates nothing.
/// </summary>
internal sealed class TextFit
{
    private const int MaxKept = 2048;
    private readonly Dictionary<(string, int), string> _cut = new();
    private readonly Dictionary<(string, int), string[]> _wrapped = new();

    /// <summary>The text itself when it has at most <paramref name="maxChars"/> letters, else its start and "…".</summary>
    public string Cut(string text, int maxChars)
    {
        if (text.Length <= maxChars) return text;
        if (_cut.TryGetValue((text, maxChars), out var s)) return s;
        if (_cut.Count >= MaxKept) _cut.Clear();
        s = string.Concat(text.AsSpan(0, Math.Max(0, maxChars - 1)).TrimEnd(), "…");
        _cut[(text, maxChars)] = s;
        return s;
    }

    /// <summary>The text broken at spaces into lines of at most <paramref name="maxChars"/> letters (longer words are cut).</summary>
    public string[] Wrap(string text, int maxChars)
    {
        maxChars = Math.Max(4, maxChars);
        if (_wrapped.TryGetValue((text, maxChars), out var lines)) return lines;
        if (_wrapped.Count >= MaxKept) _wrapped.Clear();
        var list = new List<string>();
        var line = new StringBuilder();
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var w = word.Length > maxChars ? word[..(maxChars - 1)] + "…" : word;
            if (line.Length > 0 && line.Length + 1 + w.Length > maxChars)
            {
                list.Add(line.ToString());
                line.Clear();
            }
            if (line.Length > 0) line.Append(' ');
            line.Append(w);
        }
        if (line.Length > 0 || list.Count == 0) list.Add(line.ToString());
        lines = list.ToArray();
        _wrapped[(text, maxChars)] = lines;
        return lines;
    }
}
