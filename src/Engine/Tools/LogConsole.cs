/*
 * Holds recent log messages in a fixed ring of lines and draws them as a band at the bottom of the
 * window. Listen joins it to the log and to the click filter; from then on Write adds lines or
 * raises the count of the newest one. OnFrame turns the toggle key and the wheel into Open and a
 * scroll offset, and OnDraw shows the rows that offset picks. OnDraw also stores how many rows
 * fit, which OnFrame uses as its scroll limit on the next frame. Area is worked out from the
 * window at each request, so drawing, wheel and clicks share one rectangle.
 */
using System.Globalization;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Input;
using TwinThrottle.Engine.Logging;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.Engine.Tools;

/// <summary>
/// The on-screen log (F2): the last 200 messages, marked and coloured by level, newest at the bottom. Identical
/// consecutive messages collapse into one line with a count, so a message logged every frame does not flood it
/// (every message still reaches the other sinks, the trace among them, on its own).
/// </summary>
public sealed class LogConsole : Component, ILogSink
{
    /// <summary>The key that opens and closes it, in any scene.</summary>
    public const Key ToggleKey = Key.F2;

    public const int Capacity = 200;

    private const string Title = "Log console";
    private const string Hint = "F2 closes  ·  wheel scrolls";
    private const string NoMessages = "No messages yet.";
    private const string FaultMark = "caught";

    /// <summary>One line of the console.</summary>
    public struct Line
    {
        public LogLevel Level;
        public string Message;
        /// <summary>
        /// How many identical messages in a row this line stands for, from 1; Write stops raising
        /// it at int.MaxValue instead of letting it overflow.
        /// </summary>
        public int Count;
        public bool Fault;
    }

    /// <summary>
    /// A ring: the oldest line sits at _start and the next _count - 1 slots follow it, wrapping at
    /// Capacity. Slots outside that span are stale and must not be read.
    /// </summary>
    private readonly Line[] _lines = new Line[Capacity];
    /// <summary>
    /// _scroll is the number of lines hidden below the bottom edge, so 0 shows the newest.
    /// _shownLines is the row count of the last draw and stays 0 until the first one.
    /// </summary>
    private int _start, _count, _scroll, _shownLines;
    /// <summary>
    /// Lines held per level, indexed by the numeric value of LogLevel in the order of s_levelNames.
    /// A repeated message adds nothing here, so the title counts lines and not messages.
    /// </summary>
    private readonly int[] _levels = new int[3];
    private readonly TextFit _fit = new();
    private readonly Dictionary<(int, int, int), string> _summaries = new();
    private const int MaxCount = 9999;
    private static string[]? s_counts;
    private static readonly string[] s_levelNames = { "INFO", "WARN", "ERROR" };

    /// <summary>Shown on screen.</summary>
    public bool Open { get; set; }

    /// <summary>Lines held, oldest first.</summary>
    public int Count => _count;

    /// <summary>
    /// Index 0 is the oldest line and the index must be below Count. With _start at 3, index 198
    /// reads slot 201 % 200 = 1. The result refers into the ring itself, so a later Write can
    /// change what it shows.
    /// </summary>
    public ref readonly Line this[int index] => ref _lines[(_start + index) % Capacity];

    /// <summary>Attach to the engine's log, and keep clicks on the open console from the buttons under it, unless an ad covers it (call once).</summary>
    public void Listen()
    {
        Engine.Log.AddSink(this);
        // The earlier filter is kept and asked whenever this one does not take the click, so
        // filters chain; comparing with true covers the case where there was none.
        var previous = Engine.ClickFilter;
        Engine.ClickFilter = (x, y) => (Open && Engine.Overlay is not { IsVisible: true } && Area.Contains(x, y)) || previous?.Invoke(x, y) == true;
    }

    public void Write(LogLevel level, string message, bool fault)
    {
        if (_count > 0)
        {
            // Taken by reference so that raising the count changes the line in the ring and not a
            // copy. Level, fault mark and text must all match for two messages to merge.
            ref var last = ref _lines[(_start + _count - 1) % Capacity];
            if (last.Level == level && last.Fault == fault && string.Equals(last.Message, message, StringComparison.Ordinal))
            {
                if (last.Count < int.MaxValue) last.Count++;
                return;
            }
        }
        // A full ring gives up its oldest line first, and that line's level must be uncounted
        // before its slot is reused. With _start at 0, slot 0 is released, _start becomes 1 and
        // the new line lands in (1 + 199) % 200 = 0.
        if (_count == Capacity)
        {
            _levels[(int)_lines[_start].Level]--;
            _start = (_start + 1) % Capacity;
            _count--;
        }
        _lines[(_start + _count) % Capacity] = new Line { Level = level, Message = message, Count = 1, Fault = fault };
        _count++;
        _levels[(int)level]++;
        if (_scroll > 0) _scroll++; // a reader scrolled back keeps looking at the same lines
    }

    public void Clear()
    {
        // Emptying the indices is enough: the old slots are no longer reached and Write overwrites
        // them one by one. The level counts have to be reset along with them.
        _start = _count = _scroll = 0;
        Array.Clear(_levels);
    }

    /// <summary>Where the console is on screen while it is open: a band along the bottom of the window.</summary>
    public PixelRect Area
    {
        get
        {
            // Takes about two fifths of the window, cut down to whole lines but at least three. In
            // a 720 pixel high window at scale 1, (288 - 30 - 8) / 24 gives 10 lines, a height of
            // 30 + 240 + 8 = 278 and a top edge at 434.
            var l = Engine.Layout;
            float s = ToolStyle.Scale(l), m = 8 * s, line = LineHeight(s), title = 30 * s;
            int lines = Math.Max(3, (int)((l.Height * 0.4f - title - 8 * s) / line));
            float h = title + lines * line + 8 * s;
            return new PixelRect(m, l.Height - h - m, l.Width - 2 * m, h);
        }
    }

    private static float LineHeight(float s) => 24 * s;

    protected internal override void OnFrame()
    {
        var input = Engine.Input;
        // Opening and closing both return to the newest line.
        if (input.RawPressed(ToggleKey)) { Open = !Open; _scroll = 0; }
        if (!Open) return;
        if (input.MouseWheel != 0 && Area.Contains(input.MouseX, input.MouseY))
            _scroll += (int)MathF.Round(input.MouseWheel * 3);
        // The limit uses the row count of the last draw; OnDraw clamps again once it knows the
        // current one.
        _scroll = Math.Clamp(_scroll, 0, Math.Max(0, _count - _shownLines));
    }

    /// <summary>"×n", made for every n at once the first time a count is shown, so a growing count allocates nothing.</summary>
    private static string CountText(int n)
    {
        var counts = s_counts ??= MakeCounts();
        // Slot 0 holds the text for counts past the table, "×9999+", since a count of 0 is not
        // shown.
        return n > MaxCount ? counts[0] : counts[n];
    }

    private static string[] MakeCounts()
    {
        var counts = new string[MaxCount + 1];
        counts[0] = "×" + MaxCount.ToString(CultureInfo.InvariantCulture) + "+";
        for (int i = 1; i <= MaxCount; i++) counts[i] = "×" + i.ToString(CultureInfo.InvariantCulture);
        return counts;
    }

    private string Summary()
    {
        // The three counts are the whole content of the text, so they serve as its key, errors
        // first. The cache is emptied once it passes 1024 entries, which keeps it bounded in a
        // long run.
        var key = (_levels[2], _levels[1], _levels[0]);
        if (_summaries.TryGetValue(key, out var s)) return s;
        if (_summaries.Count > 1024) _summaries.Clear();
        s = $"{Plural(key.Item1, "error")}  ·  {Plural(key.Item2, "warning")}  ·  {Plural(key.Item3, "info")}";
        _summaries[key] = s;
        return s;
    }

    private static string Plural(int n, string what) => n == 1 ? "1 " + what : n.ToString(CultureInfo.InvariantCulture) + " " + what + (what == "info" ? "" : "s");

    private static Rgba Colour(LogLevel level) => level switch
    {
        LogLevel.Error => ToolStyle.Error,
        LogLevel.Warning => ToolStyle.Warning,
        _ => ToolStyle.Info,
    };

    private static Rgba ChipColour(LogLevel level) => level switch
    {
        LogLevel.Error => new Rgba(150, 46, 42),
        LogLevel.Warning => new Rgba(140, 100, 20),
        _ => new Rgba(56, 66, 88),
    };

    protected internal override void OnDraw(DrawList draw)
    {
        if (!Open) return;
        var l = Engine.Layout;
        float s = ToolStyle.Scale(l), line = LineHeight(s), text = 15 * s, small = 14 * s, pad = 10 * s, titleH = 30 * s;
        var area = Area;
        draw.Rect(area, ToolStyle.Panel);
        draw.Rect(new PixelRect(area.X, area.Y, area.Width, titleH), ToolStyle.TitleBar);
        draw.Text(Title, area.X + pad, area.Y + (titleH - 17 * s) / 2, 17 * s, ToolStyle.Gold);
        draw.Text(Summary(), area.X + pad + 130 * s, area.Y + (titleH - small) / 2, small, ToolStyle.Muted);
        if (area.Width > 760 * s)
            draw.Text(Hint, area.X + area.Width - pad, area.Y + (titleH - small) / 2, small, ToolStyle.Muted, TextAlign.Right);

        float top = area.Y + titleH + 4 * s;
        // Area's height is built from whole lines plus these same margins, so this gets its line
        // count back: (278 - 34 - 4) / 24 = 10 at scale 1.
        _shownLines = Math.Max(1, (int)((area.Y + area.Height - top - 4 * s) / line));
        if (_count == 0)
        {
            draw.Text(NoMessages, area.X + pad, top + (line - text) / 2, text, ToolStyle.Faint);
            return;
        }
        _scroll = Math.Clamp(_scroll, 0, Math.Max(0, _count - _shownLines));
        int last = _count - _scroll, first = Math.Max(0, last - _shownLines);
        var input = Engine.Input;
        string? whole = null;
        float wholeY = 0;
        float y = top;
        for (int i = first; i < last; i++)
        {
            ref readonly var e = ref this[i];
            var rowRect = new PixelRect(area.X + 4 * s, y, area.Width - 16 * s, line);
            // Striping goes by the line's index and not its screen row, so the stripes move with
            // the text while scrolling.
            if ((i & 1) == 1) draw.Rect(rowRect, ToolStyle.Column);
            float x = area.X + pad;
            float ty = y + (line - text) / 2, sy = y + (line - small) / 2;

            var chip = new PixelRect(x, y + 3 * s, 52 * s, line - 6 * s);
            draw.RoundedRect(chip, ChipColour(e.Level), 0.4f);
            draw.Text(s_levelNames[(int)e.Level], chip.CenterX, sy, small, Rgba.White, TextAlign.Center);
            x += chip.Width + 8 * s;
            if (e.Fault)
            {
                var f = new PixelRect(x, y + 3 * s, 60 * s, line - 6 * s);
                draw.RoundedRect(f, new Rgba(88, 52, 120), 0.4f);
                draw.Text(FaultMark, f.CenterX, sy, small, Rgba.White, TextAlign.Center);
                x += f.Width + 8 * s;
            }
            if (e.Count > 1)
            {
                var n = new PixelRect(x, y + 3 * s, 62 * s, line - 6 * s);
                draw.RoundedRect(n, new Rgba(40, 70, 110), 0.4f);
                draw.Text(CountText(e.Count), n.CenterX, sy, small, ToolStyle.ComponentInk, TextAlign.Center);
                x += n.Width + 8 * s;
            }
            string message = e.Message ?? "";
            var shown = _fit.Cut(message, ToolStyle.CharsIn(area.X + area.Width - pad - x, text));
            draw.Text(shown, x, ty, text, Colour(e.Level));
            // Getting the same string instance back from Cut counts as not shortened. The full
            // text is only noted here and drawn after the loop, so that later rows do not cover
            // it.
            if (!ReferenceEquals(shown, message) && rowRect.Contains(input.MouseX, input.MouseY)) { whole = message; wholeY = y; }
            y += line;
        }
        ToolStyle.ScrollBar(draw, area.X + area.Width - 8 * s, top, _shownLines * line, first, _shownLines, _count, s);

        if (whole != null)
        {
            // a message cut short is shown whole while the pointer rests on it
            int chars = ToolStyle.CharsIn(area.Width - 4 * pad, small);
            var lines = _fit.Wrap(whole, chars);
            float lh = small * 1.35f, h = lines.Length * lh + 2 * pad * 0.8f;
            // Sits just above the hovered row, and is held at the window's top edge when the
            // wrapped text is taller than the space there.
            var box = new PixelRect(area.X + pad, Math.Max(0, wholeY - h - 2 * s), area.Width - 2 * pad, h);
            draw.RoundedRect(box, ToolStyle.Tip, 0.1f);
            draw.Outline(box, ToolStyle.Gold.WithAlpha(160), Math.Max(1, s));
            float ly = box.Y + pad * 0.8f;
            foreach (var t in lines) { draw.Text(t, box.X + pad, ly, small, ToolStyle.Value); ly += lh; }
        }
    }

}
