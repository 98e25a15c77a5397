/*
 * Draws an editing panel over the running scene and turns clicks on it into changes of field
 * values. OnDraw rebuilds the layout on each pass and records a Region for whatever can be
 * clicked; OnClick later searches that list, and Apply carries out the hit through EditField.
 * OnFrame handles the keys, the wheel and the text being typed. The panel rectangle and the
 * regions therefore describe the last draw, and both clicks and wheel input are judged against
 * them. Clicks arrive only once Listen has installed the filter.
 */
using System.Globalization;
using System.Text;
using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Input;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.Engine.Tools;

/// <summary>
/// The scene inspector (F1): the active scene's objects as a tree and, for the chosen object, its components'
/// configurable fields under their headings, with descriptions on hover. Values are edited in place through the
/// one configuration API, after which the component's editor hook runs. Secrets are shown masked.
/// </summary>
public sealed class InspectorPanel : Component
{
    /// <summary>
    /// What a hit on a region does. Step and Cycle read the region's Amount; the others ignore it.
    /// </summary>
    private enum Act { Select, Step, Toggle, BeginText, Cycle }

    /// <summary>
    /// One clickable rectangle from the last draw. Select fills Target; the other acts fill
    /// Component and Field, which Apply checks before using them.
    /// </summary>
    private struct Region
    {
        public PixelRect Rect;
        public Act Act;
        public SceneObject? Target;
        public Component? Component;
        public ConfigField? Field;
        /// <summary>
        /// For Step, the signed amount to add (1 for an integer, 0.1 for a float); for Cycle, the
        /// direction, -1 or 1.
        /// </summary>
        public float Amount;
    }

    private readonly List<Region> _regions = new();
    /// <summary>
    /// The text being edited, kept apart from the field until Enter commits it. It has meaning only
    /// while _typingField is set, since ending an edit clears that field alone and leaves this
    /// buffer and _typingComponent as they were.
    /// </summary>
    private readonly StringBuilder _typing = new();
    private Component? _typingComponent;
    private ConfigField? _typingField;
    /// <summary>
    /// Scroll positions counted in rows, not pixels, so they are multiplied by the row height when
    /// drawn and keep their place when the layout scale changes.
    /// </summary>
    private float _treeScroll, _fieldScroll;
    private PixelRect _panel;

    /// <summary>Shown on screen.</summary>
    public bool Open { get; set; }

    /// <summary>The object whose components are listed.</summary>
    public SceneObject? Selected { get; set; }

    /// <summary>Hook the panel into the engine's clicks (call once).</summary>
    public void Listen() => Engine.ClickFilter = OnClick;

    /// <summary>Edit a field as the panel does: through the configuration API, then the component's editor hook.</summary>
    public void EditField(Component component, string field, string value)
    {
        // A value the configuration refuses ends as a warning in the log, so a mistyped entry does
        // not break the frame. Other exceptions still pass to the caller.
        try { Inspection.Edit(Engine, component, field, value); }
        catch (ConfigurationException ex) { Engine.Log.Warning($"inspector: {component.GetType().Name}.{field}: {ex.Message}"); }
    }

    protected internal override void OnFrame()
    {
        var input = Engine.Input;
        // F1 is read before the Open test, so it also works while the panel is closed. Toggling
        // drops an unfinished text edit without saving it.
        if (input.RawPressed(Key.F1)) { Open = !Open; _typingField = null; }
        if (!Open) return;
        // A destroyed object, or one from a scene that is no longer active, still leaves a
        // non-null reference here; clearing it makes the right side show its hint again.
        if (Selected is { IsDestroyed: true } || (Selected != null && Selected.Scene != Engine.ActiveScene)) Selected = null;
        if (input.MouseWheel != 0)
        {
            // The 0.4 must match the tree width in OnDraw, or the wheel would scroll the wrong
            // column near the border. One wheel unit moves three rows, and the position stops at
            // 0: from row 2, a wheel of 1 gives max(0, 2 - 3) = 0.
            if (input.MouseX < _panel.X + _panel.Width * 0.4f) _treeScroll = Math.Max(0, _treeScroll - input.MouseWheel * 3);
            else _fieldScroll = Math.Max(0, _fieldScroll - input.MouseWheel * 3);
        }
        if (_typingField != null && _typingComponent != null)
        {
            // Characters are added before Enter is tested, so text typed in the same frame as
            // Enter is part of what gets committed.
            foreach (var cp in input.Typed) _typing.Append(char.ConvertFromUtf32(cp));
            if (input.RawPressed(Key.BACKSPACE) && _typing.Length > 0) _typing.Length--;
            // The edit ends whether or not the value was accepted; a refused text is not kept for
            // another try.
            if (input.RawPressed(Key.ENTER)) { EditField(_typingComponent, _typingField.Name, _typing.ToString()); _typingField = null; }
            else if (input.RawPressed(Key.ESCAPE)) _typingField = null;
        }
    }

    private bool OnClick(float x, float y)
    {
        // Returning false leaves the click unhandled by the panel. Inside the panel the result is
        // true even when no region is hit, so empty panel space counts as handled too.
        if (!Open || !_panel.Contains(x, y)) return false;
        // Walks backwards so that, where rectangles overlap, the one recorded last wins; the break
        // limits a click to one action.
        for (int i = _regions.Count - 1; i >= 0; i--)
        {
            var r = _regions[i];
            if (!r.Rect.Contains(x, y)) continue;
            Apply(r);
            break;
        }
        return true;
    }

    private void Apply(Region r)
    {
        switch (r.Act)
        {
            case Act.Select:
                Selected = r.Target;
                // Another object has its own list of fields, so the old scroll position and any
                // open text edit no longer apply.
                _fieldScroll = 0;
                _typingField = null;
                break;
            case Act.Step when r.Component != null && r.Field != null:
            {
                var v = Configuration.Get(r.Component, r.Field);
                // Integers wrap at their limits: 2147483647 plus 1 becomes -2147483648 before it
                // reaches EditField. Floats are rounded to three decimals to keep repeated steps
                // of 0.1 readable, so 0.1234 plus 0.1 is written as 0.223.
                string text = r.Field.Kind == FieldKind.Int
                    ? unchecked((int)v! + (int)r.Amount).ToString(CultureInfo.InvariantCulture)
                    : MathF.Round((float)v! + r.Amount, 3).ToString("R", CultureInfo.InvariantCulture);
                EditField(r.Component, r.Field.Name, text);
                break;
            }
            case Act.Toggle when r.Component != null && r.Field != null:
                EditField(r.Component, r.Field.Name, (bool)Configuration.Get(r.Component, r.Field)! ? "false" : "true");
                break;
            case Act.BeginText when r.Component != null && r.Field != null:
                _typingComponent = r.Component;
                _typingField = r.Field;
                _typing.Clear();
                // Editing starts from the stored text; a null value appends nothing and starts
                // empty. An edit open on another field is replaced without being committed.
                _typing.Append(Configuration.Get(r.Component, r.Field) as string);
                break;
            case Act.Cycle when r.Component != null && r.Field != null:
                EditField(r.Component, r.Field.Name, NextCandidate(r.Component, r.Field, (int)r.Amount));
                break;
        }
    }

    /// <summary>The next (or previous) object that fits a reference field, "null" standing for empty.</summary>
    private string NextCandidate(Component c, ConfigField f, int direction)
    {
        var scene = c.Object.Scene;
        // Empty comes first, at index 0, followed by the fitting objects in scene order. When
        // needed is null, any object that isn't destroyed fits.
        var candidates = new List<string> { "null" };
        var needed = f.Kind switch
        {
            FieldKind.Sound => typeof(Audio.SoundSource),
            FieldKind.Component => f.Info.FieldType,
            _ => null,
        };
        foreach (var o in scene.Objects)
            if (!o.IsDestroyed && (needed == null || o.Get(needed) != null)) candidates.Add(o.Name);
        var current = Configuration.Display(c, f) as string ?? "null";
        int i = candidates.IndexOf(current);
        // Adding the count keeps the remainder from going negative: with three candidates,
        // stepping back from index 0 gives (0 - 1 + 3) % 3 = 2, the last one. A current name that
        // is not in the list counts as index 0.
        i = ((i < 0 ? 0 : i) + direction + candidates.Count) % candidates.Count;
        return candidates[i];
    }

    protected internal override void OnDraw(DrawList draw)
    {
        // Cleared before the early return, so a closed panel, or one without an active scene,
        // keeps no regions from an earlier draw.
        _regions.Clear();
        if (!Open || Engine.ActiveScene is not { } scene) return;
        var l = Engine.Layout;
        float pad = l.Px(10), line = l.Px(22), text = l.Px(16);
        _panel = new PixelRect(pad, pad, l.Width * 0.62f, l.Height - 2 * pad);
        draw.RoundedRect(_panel, new Rgba(14, 16, 22, 235), 0.02f);
        draw.Text("Inspector (F1 closes) · scene " + scene.Name, _panel.X + pad, _panel.Y + pad * 0.6f, l.Px(18), new Rgba(255, 200, 80));

        // the tree
        float treeW = _panel.Width * 0.4f;
        float top = _panel.Y + line * 1.6f, bottom = _panel.Y + _panel.Height - pad;
        float y = top - _treeScroll * line;
        foreach (var o in scene.Objects)
        {
            if (o.IsDestroyed) continue;
            // Only rows that fit wholly between top and bottom are drawn and made clickable, but y
            // advances for the skipped ones too, which is what makes scrolling work.
            if (y >= top && y + line <= bottom)
            {
                int depth = 0;
                // Depth is the number of parents and only indents the name. Rows keep the order of
                // scene.Objects, so a child is not necessarily listed right below its parent.
                for (var p = o.Parent; p != null; p = p.Parent) depth++;
                var row = new PixelRect(_panel.X + pad, y, treeW - 2 * pad, line);
                if (o == Selected) draw.Rect(row, new Rgba(50, 90, 160, 200));
                var color = o.IsVisible ? new Rgba(230, 235, 240) : new Rgba(120, 125, 135);
                draw.Text(o.ShownSelf ? o.Name : o.Name + "  (hidden)", row.X + depth * l.Px(14), y + l.Px(2), text, color);
                _regions.Add(new Region { Rect = row, Act = Act.Select, Target = o });
            }
            y += line;
        }

        // the fields of the chosen object
        float fx = _panel.X + treeW, fw = _panel.Width - treeW - pad;
        if (Selected == null)
        {
            draw.Text("Choose an object on the left.", fx + pad, top, text, new Rgba(160, 165, 175));
            return;
        }
        y = top - _fieldScroll * line;
        // Remembered here and drawn after the loops, so that later rows do not paint over it.
        string? tooltip = null;
        var input = Engine.Input;
        foreach (var c in Selected.Components)
        {
            var fields = Configuration.FieldsOf(c.GetType());
            if (Visible(y, line, top, bottom)) draw.Text(c.GetType().Name, fx + pad, y, l.Px(18), new Rgba(120, 200, 255));
            y += line;
            if (fields.Length == 0)
            {
                if (Visible(y, line, top, bottom)) draw.Text("(nothing to configure)", fx + pad * 2, y, text, new Rgba(130, 135, 145));
                y += line;
                continue;
            }
            foreach (var f in fields)
            {
                if (f.Heading != null)
                {
                    if (Visible(y, line, top, bottom)) draw.Text(f.Heading, fx + pad * 2, y + l.Px(4), text, new Rgba(255, 200, 80));
                    y += line;
                }
                if (Visible(y, line, top, bottom))
                {
                    var nameRect = new PixelRect(fx + pad * 3, y, fw * 0.45f, line);
                    draw.Text(f.Name, nameRect.X, y + l.Px(2), text, new Rgba(220, 225, 230));
                    if (f.Description != null && nameRect.Contains(input.MouseX, input.MouseY)) tooltip = f.Description;
                    DrawValue(draw, c, f, new PixelRect(fx + fw * 0.5f, y, fw * 0.5f, line), text);
                }
                y += line;
            }
        }
        if (tooltip != null)
        {
            // The width is estimated from the length, not measured: 40 characters take 40 × 9 + 2
            // × 10 = 380 layout units, capped at half the layout width. The next line shifts the
            // box left where it would pass the right edge.
            float w = Math.Min(l.Width * 0.5f, l.Px(9) * tooltip.Length + 2 * pad);
            var tip = new PixelRect(Math.Min(input.MouseX + l.Px(12), l.Width - w - pad), input.MouseY + l.Px(16), w, line * 1.4f);
            draw.RoundedRect(tip, new Rgba(40, 44, 56, 250), 0.2f);
            draw.Text(tooltip, tip.X + pad * 0.6f, tip.Y + l.Px(6), text, new Rgba(240, 240, 240));
        }
    }

    private static bool Visible(float y, float line, float top, float bottom) => y >= top && y + line <= bottom;

    private void DrawValue(DrawList draw, Component c, ConfigField f, PixelRect r, float text)
    {
        var l = Engine.Layout;
        var valueColor = new Rgba(255, 255, 255);
        float b = r.Height;
        // Returning here records no region, so a secret is neither printed nor editable by click,
        // whatever its kind.
        if (f.Secret)
        {
            draw.Text(Configuration.UsesPlaceholder(c, f) ? "•••••• (placeholder)" : "•••••• (set)", r.X, r.Y + l.Px(2), text, new Rgba(190, 190, 200));
            return;
        }
        switch (f.Kind)
        {
            case FieldKind.Int:
            case FieldKind.Float:
            {
                // The row height b doubles as the button width, with one pixel left free above and
                // below; the value is centred between the two buttons.
                var minus = new PixelRect(r.X, r.Y + 1, b, b - 2);
                var plus = new PixelRect(r.X + r.Width - b, r.Y + 1, b, b - 2);
                draw.Button(minus, "−", text, new Rgba(60, 66, 80), Rgba.White, 0);
                draw.Button(plus, "+", text, new Rgba(60, 66, 80), Rgba.White, 0);
                var v = Configuration.Get(c, f);
                string s = f.Kind == FieldKind.Int ? ((int)v!).ToString(CultureInfo.InvariantCulture) : ((float)v!).ToString("R", CultureInfo.InvariantCulture);
                draw.Text(s, r.X + r.Width / 2, r.Y + l.Px(2), text, valueColor, TextAlign.Center);
                float step = f.Kind == FieldKind.Int ? 1 : 0.1f;
                _regions.Add(new Region { Rect = minus, Act = Act.Step, Component = c, Field = f, Amount = -step });
                _regions.Add(new Region { Rect = plus, Act = Act.Step, Component = c, Field = f, Amount = step });
                break;
            }
            case FieldKind.Bool:
            {
                bool on = (bool)Configuration.Get(c, f)!;
                draw.Button(r, on ? "true" : "false", text, on ? new Rgba(40, 130, 80) : new Rgba(90, 60, 60), Rgba.White, 0);
                _regions.Add(new Region { Rect = r, Act = Act.Toggle, Component = c, Field = f });
                break;
            }
            case FieldKind.Text:
            {
                bool typing = _typingField == f && _typingComponent == c;
                draw.Rect(r, typing ? new Rgba(40, 60, 100) : new Rgba(34, 38, 48));
                // While typing, the buffer is shown with a caret mark instead of the stored value,
                // which stays unchanged until Enter.
                var s = typing ? _typing + "▏" : Configuration.Get(c, f) as string ?? "(empty)";
                draw.Text(s, r.X + l.Px(4), r.Y + l.Px(2), text, valueColor);
                _regions.Add(new Region { Rect = r, Act = Act.BeginText, Component = c, Field = f });
                break;
            }
            case FieldKind.Objects:
            {
                // Lists show only their number of entries and record no region, so they can't be
                // edited here.
                var names = Configuration.Display(c, f) as List<string?>;
                draw.Text(names == null ? "(none)" : $"{names.Count} entries", r.X, r.Y + l.Px(2), text, valueColor);
                break;
            }
            // The remaining kinds are references: the arrows step through the candidates that
            // NextCandidate collects at the moment of the click.
            default:
            {
                var prev = new PixelRect(r.X, r.Y + 1, b, b - 2);
                var next = new PixelRect(r.X + r.Width - b, r.Y + 1, b, b - 2);
                draw.Button(prev, "‹", text, new Rgba(60, 66, 80), Rgba.White, 0);
                draw.Button(next, "›", text, new Rgba(60, 66, 80), Rgba.White, 0);
                var name = Configuration.Display(c, f) as string ?? "(empty)";
                draw.Text(name, r.X + r.Width / 2, r.Y + l.Px(2), text, valueColor, TextAlign.Center);
                _regions.Add(new Region { Rect = prev, Act = Act.Cycle, Component = c, Field = f, Amount = -1 });
                _regions.Add(new Region { Rect = next, Act = Act.Cycle, Component = c, Field = f, Amount = 1 });
                break;
            }
        }
    }
}
