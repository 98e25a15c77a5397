using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Input;
using TwinThrottle.Engine.Logging;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.Engine.Tools;

/// <summary>
/// The on-screen log (F2): the last 200 messages, coloured by level. Identical consecutive messages collapse into
/// one line with a count, so a message logged every frame does not flood it.
/// </summary>
public sealed class LogConsole : Component, ILogSink
{
    public const int Capacity = 200;

    /// <summary>One line of the console.</summary>
    public struct Line
    {
        public LogLevel Level;
        public string Message;
        public int Count;
        public bool Fault;
    }

    private readonly Line[] _lines = new Line[Capacity];
    private int _start, _count;
    private static readonly string?[] s_counts = new string?[10000];

    /// <summary>Shown on screen.</summary>
    public bool Open { get; set; }

    /// <summary>Lines held, oldest first.</summary>
    public int Count => _count;

    public ref readonly Line this[int index] => ref _lines[(_start + index) % Capacity];

    /// <summary>Attach to the engine's log (call once).</summary>
    public void Listen() => Engine.Log.AddSink(this);

    public void Write(LogLevel level, string message, bool fault)
    {
        if (_count > 0)
        {
            ref var last = ref _lines[(_start + _count - 1) % Capacity];
            if (last.Level == level && last.Fault == fault && string.Equals(last.Message, message, StringComparison.Ordinal))
            {
                last.Count++;
                return;
            }
        }
        if (_count == Capacity) { _start = (_start + 1) % Capacity; _count--; }
        _lines[(_start + _count) % Capacity] = new Line { Level = level, Message = message, Count = 1, Fault = fault };
        _count++;
    }

    public void Clear() { _start = 0; _count = 0; }

    protected internal override void OnFrame()
    {
        if (Engine.Input.RawPressed(Key.F2)) Open = !Open;
    }

    private static string CountText(int n)
    {
        if (n >= s_counts.Length) return "×9999+";
        return s_counts[n] ??= "×" + n;
    }

    protected internal override void OnDraw(DrawList draw)
    {
        if (!Open) return;
        var l = Engine.Layout;
        float line = l.Px(20), pad = l.Px(10);
        int visible = Math.Min(_count, Math.Max(1, (int)((l.Height * 0.45f - 2 * pad) / line)));
        float h = visible * line + 2 * pad + line;
        var panel = new PixelRect(0, l.Height - h, l.Width, h);
        draw.Rect(panel, new Rgba(10, 12, 16, 230));
        draw.Text("Log (F2 closes)", pad, panel.Y + pad * 0.5f, l.Px(16), new Rgba(150, 160, 175));
        float y = panel.Y + pad + line;
        for (int i = _count - visible; i < _count; i++)
        {
            ref readonly var e = ref this[i];
            var color = e.Level switch
            {
                LogLevel.Error => new Rgba(255, 110, 100),
                LogLevel.Warning => new Rgba(255, 200, 90),
                _ => new Rgba(200, 210, 220),
            };
            float x = pad;
            if (e.Count > 1)
            {
                draw.Text(CountText(e.Count), x, y, l.Px(16), new Rgba(120, 200, 255));
                x += l.Px(70);
            }
            draw.Text(e.Message, x, y, l.Px(16), color);
            y += line;
        }
    }
}
