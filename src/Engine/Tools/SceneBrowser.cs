/*
 * Shows the active scene as a tree beside the chosen object's fields, and turns clicks and keys
 * into edits of those fields. Walk is the one layout routine: it places each control, draws it and
 * records its rectangle in _regions. OnDraw runs it on the real draw list, while Layout runs it on
 * a throwaway one so that OnClick and TryFindControl get current rectangles. OnClick finds the
 * region hit and Apply carries out its act; value changes go through EditField, which reads the
 * field back to report what was kept. OnFrame handles scrolling and typing, and SceneChanged drops
 * the state tied to the old scene. Listen must be called for clicks to arrive.
 */
using System.Globalization;
using System.Text;
using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Input;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Scenes;

namespace TwinThrottle.Engine.Tools;

/// <summary>
/// The scene inspector (F1): the active scene's objects as a tree (indented under their parents, each marked shown or
/// hidden) and, for the chosen object, its components' configurable fields grouped under their headings, each field's
/// description shown while the pointer rests on it. Values are edited in place: numbers with − and + or typed,
/// booleans toggled, texts and lists typed (ENTER keeps, ESCAPE drops), references stepped through the scene's objects
/// that fit, empty included. Every edit goes through the one configuration API and then the component's editor hook,
/// as the script's <c>edit</c> does. Secrets show only whether their placeholder is in use.
/// </summary>
/// <remarks>
/// The layout is worked out from the window's size whenever it is needed (for a click as for drawing), so clicks in a
/// headless run hit what a player would see.
/// </remarks>
public sealed class SceneBrowser : Component
{
    /// <summary>The key that opens and closes it, in any scene.</summary>
    public const Key ToggleKey = Key.F1;

    private const string Title = "Scene inspector";
    private const string Hint = "F1 closes  ·  wheel or PAGE UP / DOWN scrolls";
    private const string ChooseHint = "Choose an object on the left to see its components.";
    private const string IdleStatus = "Point at a field's name for its description  ·  click a value to change it";
    private const string TypingHint = "Type a value  ·  ENTER keeps it  ·  ESCAPE drops it  ·  END adds to the old one";
    private const string NothingToConfigure = "nothing to configure";
    private const string SecretPlaceholder = "••••••  placeholder in use";
    private const string SecretSet = "••••••  set";
    private const string Caret = "|";
    private const string StateShown = "shown", StateHidden = "hidden", StateUnderHidden = "shown, but a parent is hidden";
    private const float FlashSeconds = 1.2f;

    /// <summary>
    /// What a click on a region does; Apply holds the case for each.
    /// </summary>
    private enum Act { Select, Fold, Step, Toggle, BeginText, Cycle }

    /// <summary>
    /// One clickable rectangle of the current layout. Tree regions fill Target, field regions fill
    /// Component and Field, and Amount is the direction, -1 or 1, for Step and Cycle.
    /// </summary>
    private struct Region
    {
        public PixelRect Rect;
        public Act Act;
        public BrowserControl Control;
        public SceneObject? Target;
        public Component? Component;
        public ConfigField? Field;
        public int Amount;
    }

    /// <summary>
    /// Rebuilt by each Walk and valid only for that layout. Order matters: OnClick searches from
    /// the end, so a region added later wins over one it overlaps.
    /// </summary>
    private readonly List<Region> _regions = new();
    /// <summary>
    /// The rows of the tree from top to bottom with their depth, refilled by Flatten on each pass;
    /// _treeScroll indexes into it.
    /// </summary>
    private readonly List<(SceneObject Object, int Depth)> _tree = new();
    private readonly HashSet<SceneObject> _folded = new();
    private readonly FieldTexts _values = new();
    private readonly TextFit _fit = new();
    /// <summary>
    /// Receives the drawing of layout passes that are not shown, and is cleared before each so it
    /// does not grow.
    /// </summary>
    private readonly DrawList _layoutOnly = new();
    private readonly Dictionary<int, string> _objectCounts = new();
    private readonly StringBuilder _typing = new();
    /// <summary>
    /// The typed text with the caret added, made again only on a change. TypingTail relies on that:
    /// it takes the same instance to mean the same text.
    /// </summary>
    private string _typingText = Caret;
    /// <summary>
    /// True while the old value counts as selected: the next character or BACKSPACE clears it
    /// first. END or RIGHT turns this off and keeps the text.
    /// </summary>
    private bool _replaceOnType;
    /// <summary>
    /// Set and cleared together with _typingField; both are null when nothing is being typed.
    /// </summary>
    private Component? _typingComponent;
    private ConfigField? _typingField;
    /// <summary>
    /// The scene that selection, folds and scroll positions belong to. OnFrame and Walk both
    /// compare it with the active scene.
    /// </summary>
    private Scene? _scene;
    private string _title = Title;
    private SceneObject? _selected;
    /// <summary>
    /// Asks the next tree pass to scroll to the selected row, once; DrawTree clears it.
    /// </summary>
    private bool _reveal;
    /// <summary>
    /// All in rows, not pixels. The row counts and the total come from the last pass, so input
    /// handled before the next one works with those numbers.
    /// </summary>
    private int _treeScroll, _fieldScroll, _treeRows, _fieldRows, _fieldTotal;
    private PixelRect _panel, _treeArea, _fieldArea;
    private Component? _flashComponent;
    private ConfigField? _flashField;
    /// <summary>
    /// Compared with Engine.RealNow, the same clock EditField sets it from.
    /// </summary>
    private double _flashUntil;
    private bool _flashAdjusted;
    private string _status = IdleStatus;
    private Rgba _statusColour = ToolStyle.Muted;

    /// <summary>Shown on screen.</summary>
    public bool Open { get; set; }

    /// <summary>The object whose components are listed; choosing one scrolls the tree to it.</summary>
    public SceneObject? Selected
    {
        get => _selected;
        set
        {
            if (value == _selected) return;
            // Text still being typed is dropped when code changes the selection. A click has
            // already committed it in OnClick by the time Apply gets here.
            EndTyping(commit: false);
            _selected = value;
            _fieldScroll = 0;
            _reveal = value != null;
            _status = IdleStatus;
            _statusColour = ToolStyle.Muted;
        }
    }

    /// <summary>The last edit's outcome as the panel's status line shows it.</summary>
    public string Status => _status;

    /// <summary>Take the engine's clicks first while the panel is open (call once); earlier click filters still get theirs.</summary>
    public void Listen()
    {
        // The panel is asked first and the earlier filter only gets what the panel declines, so
        // the filter attached last has the first say.
        var previous = Engine.ClickFilter;
        Engine.ClickFilter = (x, y) => OnClick(x, y) || previous?.Invoke(x, y) == true;
    }

    /// <summary>
    /// Edit a field as the panel does: through the configuration API, then the component's editor hook. A value that does
    /// not fit is refused with a warning and changes nothing. Returns whether the value was taken.
    /// </summary>
    public bool EditField(Component component, string field, string value)
    {
        try
        {
            // Only a ConfigurationException is handled as a refusal; any other exception passes
            // through to the caller.
            SceneFields.Edit(Engine, component, field, value);
        }
        catch (ConfigurationException ex)
        {
            _status = "Refused: " + ex.Message;
            _statusColour = ToolStyle.Warning;
            Engine.Log.Warning($"inspector: {component.GetType().Name}.{field}: {ex.Message}");
            return false;
        }
        var f = Configuration.Field(component.GetType(), field);
        // Read back after the edit, so it shows what the field holds once the editor hook has run.
        // If 12 was asked for and the hook held the field at 10, the status reads "12 asked → 10
        // kept by the editor hook".
        string now = ShownValue(component, f);
        _flashAdjusted = Adjusted(f, value, component);
        _flashComponent = component;
        _flashField = f;
        _flashUntil = Engine.RealNow + FlashSeconds;
        _status = _flashAdjusted
            ? $"{field}: {value.Trim()} asked → {now} kept by the editor hook"
            : $"{field} = {now}";
        _statusColour = _flashAdjusted ? ToolStyle.Adjusted : ToolStyle.Ink;
        return true;
    }

    /// <summary>Where an object's row (or its fold mark) is on screen now; false when it is scrolled out of sight or the panel is closed.</summary>
    public bool TryFindControl(SceneObject target, BrowserControl control, out PixelRect rect)
    {
        // A fresh layout is needed because the last drawn one may be out of date. With the panel
        // closed it leaves no regions, so the search finds nothing.
        Layout();
        foreach (var r in _regions)
            if (r.Target == target && r.Control == control) { rect = r.Rect; return true; }
        rect = default;
        return false;
    }

    /// <summary>Where a control of the chosen object's field is on screen now; false when it is out of sight or the panel is closed.</summary>
    public bool TryFindControl(Component component, string field, BrowserControl control, out PixelRect rect)
    {
        // Regions exist only for the selected object's rows that are in view, so the object must
        // be selected and the field scrolled into sight beforehand.
        Layout();
        foreach (var r in _regions)
            if (r.Component == component && r.Field?.Name == field && r.Control == control) { rect = r.Rect; return true; }
        rect = default;
        return false;
    }

    // ------------------------------------------------------------------ per frame

    protected internal override void OnFrame()
    {
        var input = Engine.Input;
        // Comes first so that nothing below works with objects of a scene that has been left.
        if (Engine.ActiveScene != _scene) SceneChanged(Engine.ActiveScene);
        if (input.RawPressed(ToggleKey))
        {
            Open = !Open;
            EndTyping(commit: false);
        }
        if (!Open) return;
        // Goes through the property, which also ends typing into a component of the lost object.
        if (_selected != null && (_selected.IsDestroyed || _selected.Scene != _scene)) Selected = null;

        if (input.MouseWheel != 0)
        {
            // Three rows per wheel step, with a positive wheel moving towards the top. The offsets
            // may run out of range here; the next pass clamps them.
            int rows = (int)MathF.Round(-input.MouseWheel * 3);
            if (_treeArea.Contains(input.MouseX, input.MouseY)) _treeScroll += rows;
            else if (_fieldArea.Contains(input.MouseX, input.MouseY)) _fieldScroll += rows;
        }
        if (_typingField == null)
        {
            // Two rows of the old page stay in view for orientation, and a very short panel still
            // moves by one. These keys scroll only while no value is being typed.
            int page = Math.Max(1, _fieldRows - 2);
            if (input.RawPressed(Key.PAGE_DOWN)) _fieldScroll += page;
            if (input.RawPressed(Key.PAGE_UP)) _fieldScroll -= page;
        }

        if (_typingField != null)
        {
            bool changed = false;
            foreach (var cp in input.Typed)
            {
                // Skips control characters, DEL and code points that are not valid Unicode
                // scalars, for which the Rune constructor would throw.
                if (cp < 32 || cp == 127 || !Rune.IsValid(cp)) continue;
                if (_replaceOnType) { _typing.Clear(); _replaceOnType = false; }
                _typing.Append(new Rune(cp).ToString());
                changed = true;
            }
            if (input.RawPressed(Key.BACKSPACE) && _typing.Length > 0)
            {
                // The whole old value goes while it still counts as selected. Otherwise one
                // character is removed, which is two chars when the text ends in a surrogate pair,
                // as an emoji does; removing one would leave half a character.
                if (_replaceOnType) { _typing.Clear(); _replaceOnType = false; }
                else _typing.Length -= _typing.Length > 1 && char.IsLowSurrogate(_typing[^1]) ? 2 : 1;
                changed = true;
            }
            // Checked after the typed characters, so a character arriving in the same frame has
            // already replaced the old value.
            if (_replaceOnType && (input.RawPressed(Key.END) || input.RawPressed(Key.RIGHT))) _replaceOnType = false;
            if (changed) _typingText = _typing + Caret;
            if (input.RawPressed(Key.ENTER)) EndTyping(commit: true);
            else if (input.RawPressed(Key.ESCAPE)) EndTyping(commit: false);
        }
    }

    /// <summary>
    /// Resets what refers to the old scene. Fields are set directly here instead of through
    /// Selected, since status and scroll are reset below anyway.
    /// </summary>
    private void SceneChanged(Scene? scene)
    {
        _scene = scene;
        EndTyping(commit: false);
        _selected = null;
        _folded.Clear();
        _treeScroll = _fieldScroll = 0;
        // The cached texts are keyed by component, so keeping them would hold the old scene's
        // components in memory.
        _values.Forget();
        _flashComponent = null;
        _title = scene == null ? Title : Title + "  ·  scene " + scene.Name;
        _status = IdleStatus;
        _statusColour = ToolStyle.Muted;
    }

    /// <summary>
    /// Returns true when the click is used up. A click inside the open panel is taken even on empty
    /// space, so it does not reach what lies underneath; a click outside passes on and leaves
    /// typing as it is.
    /// </summary>
    private bool OnClick(float x, float y)
    {
        if (!Open || Engine.ActiveScene == null || Covered) return false;
        Layout();
        if (!_panel.Contains(x, y)) return false;
        // Backwards, because a fold mark lies on top of its row and is added after it; forwards,
        // the row would take the click.
        for (int i = _regions.Count - 1; i >= 0; i--)
        {
            var r = _regions[i];
            if (!r.Rect.Contains(x, y)) continue;
            // A click into the box already being typed in must not end the typing.
            bool sameField = r.Act == Act.BeginText && r.Component == _typingComponent && r.Field == _typingField;
            // Committed before the act runs, so the act sees the new value: with 7 typed, a click
            // on the + of that field first stores 7 and then steps to 8.
            if (!sameField) EndTyping(commit: true);
            Apply(r);
            return true;
        }
        EndTyping(commit: true);
        return true;
    }

    /// <summary>True while a full-screen overlay (an ad) is drawn over the tools: its buttons get the clicks.</summary>
    private bool Covered => Engine.Overlay is { IsVisible: true };

    private void Apply(Region r)
    {
        var c = r.Component;
        var f = r.Field;
        // The guards leave a region that lacks its object or field without effect.
        switch (r.Act)
        {
            case Act.Select:
                Selected = r.Target;
                _reveal = false; // it is on screen already
                break;
            case Act.Fold when r.Target != null:
                // Remove reports false when the object was not folded, in which case it is folded
                // now; one line thus toggles either way.
                if (!_folded.Remove(r.Target)) _folded.Add(r.Target);
                break;
            case Act.Step when c != null && f != null:
                // The step is computed on the present value and handed over as text, like a typed
                // one, so the same checks and hook apply. Integer steps wrap: 2147483647 plus 1
                // asks for -2147483648. The invariant culture keeps the decimal point a point on
                // every system.
                EditField(c, f.Name, f.Kind == FieldKind.Int
                    ? unchecked(_values.Int(c, f) + r.Amount).ToString(CultureInfo.InvariantCulture)
                    : StepFloat(_values.Float(c, f), r.Amount).ToString("R", CultureInfo.InvariantCulture));
                break;
            case Act.Toggle when c != null && f != null:
                EditField(c, f.Name, _values.Bool(c, f) ? "false" : "true");
                break;
            case Act.BeginText when c != null && f != null:
                if (_typingField == f && _typingComponent == c) break;
                _typingComponent = c;
                _typingField = f;
                _typing.Clear();
                _typing.Append(EditableText(c, f));
                _typingText = _typing + Caret;
                _replaceOnType = true; // like a selected text: the first key replaces it, END or RIGHT keeps it to add to
                // Stays set until EndTyping clears it, so each way out of typing has to go through
                // that method.
                Engine.Input.KeysTaken = true;
                break;
            case Act.Cycle when c != null && f != null:
                EditField(c, f.Name, NextCandidate(c, f, r.Amount));
                break;
        }
    }

    /// <summary>A tenth up or down, rounded to three decimals so repeated steps stay tidy.</summary>
    private static float StepFloat(float v, int direction) => float.IsFinite(v) ? MathF.Round(v + direction * 0.1f, 3) : 0f;

    /// <summary>
    /// Ends typing and, when asked to, stores the text. With nothing being typed it just clears
    /// KeysTaken, so callers need not check first.
    /// </summary>
    private void EndTyping(bool commit)
    {
        var c = _typingComponent;
        var f = _typingField;
        // The state is cleared before the edit runs, so code reached through EditField no longer
        // finds typing in progress; the locals carry what is still needed.
        _typingComponent = null;
        _typingField = null;
        Engine.Input.KeysTaken = false;
        if (!commit || c == null || f == null || c.IsDestroyed) return;
        string text = _typing.ToString();
        // Unchanged text causes no edit, so clicking into a field and out again does not run the
        // editor hook. The comparison is textual: 07 over a 7 does count as a change.
        if (text != EditableText(c, f)) EditField(c, f.Name, text);
    }

    /// <summary>The text a field starts with when typing begins: its value, or for a list its names separated by commas.</summary>
    private string EditableText(Component c, ConfigField f)
    {
        switch (f.Kind)
        {
            case FieldKind.Text: return _values.Reference(c, f) as string ?? "";
            case FieldKind.Objects:
                // Empty and destroyed entries are written as null, which keeps the positions of
                // the others: a list of A, a destroyed object and B gives "A, null, B".
                if (_values.Reference(c, f) is not List<SceneObject> list) return "";
                var names = new StringBuilder();
                foreach (var o in list)
                {
                    if (names.Length > 0) names.Append(", ");
                    names.Append(o == null || o.IsDestroyed ? "null" : o.Name);
                }
                return names.ToString();
            default: return _values.Text(c, f, IndexOf(c, f));
        }
    }

    /// <summary>
    /// The field's position among its type's fields, which is the index FieldTexts files its cached
    /// text under. The field has to come from FieldsOf for the component's own type.
    /// </summary>
    private static int IndexOf(Component c, ConfigField f) => Array.IndexOf(Configuration.FieldsOf(c.GetType()), f);

    /// <summary>
    /// A secret's value does not reach the status line: it is replaced by one of two fixed texts.
    /// </summary>
    private string ShownValue(Component c, ConfigField f)
        => f.Secret ? (Configuration.UsesPlaceholder(c, f) ? SecretPlaceholder : SecretSet) : _values.Text(c, f, IndexOf(c, f));

    /// <summary>True when the value kept differs from a number, boolean or text that was asked for (an editor hook changed it).</summary>
    private bool Adjusted(ConfigField f, string asked, Component c) => f.Kind switch
    {
        FieldKind.Int => int.TryParse(asked.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i) && i != _values.Int(c, f),
        FieldKind.Float => float.TryParse(asked.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                           && BitConverter.SingleToInt32Bits(x) != BitConverter.SingleToInt32Bits(_values.Float(c, f)),
        FieldKind.Bool => bool.TryParse(asked.Trim(), out var b) && b != _values.Bool(c, f),
        FieldKind.Text => !f.Secret && asked != (_values.Reference(c, f) as string),
        _ => false,
    };

    /// <summary>The name of the next (or previous) object that fits a reference field, "null" standing for empty.</summary>
    private string NextCandidate(Component c, ConfigField f, int direction)
    {
        var scene = c.Object.Scene;
        // Empty takes part in the cycle as entry 0, under the name that is passed to EditField for
        // it.
        var candidates = new List<string> { "null" };
        // The component type an object must have to fit, or null when any object will do.
        var needed = f.Kind switch
        {
            FieldKind.Sound => typeof(Audio.SoundSource),
            FieldKind.Component => f.FieldType,
            _ => null,
        };
        foreach (var o in scene.Objects)
            if (!o.IsDestroyed && (needed == null || o.Get(needed) != null)) candidates.Add(o.Name);
        var current = FieldTexts.NameOf(_values.Reference(c, f));
        int i = candidates.IndexOf(current);
        // An empty or missing reference is not in the list and counts as entry 0. Adding the count
        // before the modulo keeps a step back from going negative: with null, A and B, going back
        // from empty gives (0 - 1 + 3) % 3 = 2, which is B, and going on from B gives 0, which is
        // null.
        i = ((i < 0 ? 0 : i) + direction + candidates.Count) % candidates.Count;
        return candidates[i];
    }

    // ------------------------------------------------------------------ layout and drawing

    /// <summary>Work out where everything is now, without drawing it.</summary>
    private void Layout()
    {
        _layoutOnly.Clear();
        // Without hover the pointer lies at -1, off the panel, so no row lights up and no tooltip
        // is built.
        Walk(_layoutOnly, hover: false);
    }

    protected internal override void OnDraw(DrawList draw) => Walk(draw, hover: true);

    /// <summary>The panel's rectangle in this window: the left part of the screen, above the log console when that is open.</summary>
    private PixelRect PanelRect()
    {
        // At 1280×720 and scale 1 the panel is 860 wide and 704 high; with the log console open,
        // whose top is at 434, it ends at 426 and is 418 high.
        var l = Engine.Layout;
        float s = ToolStyle.Scale(l), m = 8 * s;
        float bottom = l.Height - m;
        if (Object.Get<LogConsole>() is { Open: true } console) bottom = Math.Min(bottom, console.Area.Y - m);
        float w = Math.Min(l.Width - 2 * m, 860 * s);
        // At least eight rows high, even where that reaches over the console. The limit to the
        // window less its margins is applied last and so wins over this minimum.
        float h = Math.Max(bottom - m, 26 * s * 8);
        return new PixelRect(m, m, w, Math.Min(h, l.Height - 2 * m));
    }

    private void Walk(DrawList draw, bool hover)
    {
        // Cleared before the early return below, so a closed panel leaves nothing to click.
        _regions.Clear();
        var scene = Engine.ActiveScene;
        // Checked here too, because a click or a search can ask for a layout before the next
        // OnFrame has noticed the new scene.
        if (scene != _scene) SceneChanged(scene);
        // Empty rectangles keep the wheel and clicks from acting on a place where the panel was.
        if (!Open || scene == null) { _panel = _treeArea = _fieldArea = default; return; }
        var input = Engine.Input;
        var m = BrowserMetrics.At(ToolStyle.Scale(Engine.Layout), hover ? input.MouseX : -1, hover ? input.MouseY : -1);

        _panel = PanelRect();
        var p = _panel;
        draw.Rect(p, ToolStyle.Panel);

        // title bar
        float titleH = 34 * m.Scale;
        draw.Rect(new PixelRect(p.X, p.Y, p.Width, titleH), ToolStyle.TitleBar);
        draw.Text(_title, p.X + m.Pad, p.Y + (titleH - 18 * m.Scale) / 2, 18 * m.Scale, ToolStyle.Gold);
        if (p.Width > 700 * m.Scale)
            draw.Text(Hint, p.X + p.Width - m.Pad, p.Y + (titleH - m.Small) / 2, m.Small, ToolStyle.Muted, TextAlign.Right);

        // The tree gets about a third, rounded to whole pixels so the one pixel divider stays
        // sharp: 860 wide gives 275, and the fields start 276 from the panel's left edge.
        float treeW = MathF.Round(p.Width * 0.32f);
        float top = p.Y + titleH, bottom = p.Y + p.Height;
        _treeArea = new PixelRect(p.X, top, treeW, bottom - top);
        _fieldArea = new PixelRect(p.X + treeW + 1, top, p.Width - treeW - 1, bottom - top);
        draw.Rect(_treeArea, ToolStyle.Column);
        draw.Rect(new PixelRect(p.X + treeW, top, 1, bottom - top), ToolStyle.Divider);

        DrawTree(draw, scene, _treeArea, m);
        DrawFields(draw, _fieldArea, m);
    }

    private void Flatten(Scene scene)
    {
        // Starts from the objects without a parent and goes depth first, so each child comes below
        // its parent.
        _tree.Clear();
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
            if (objects[i].Parent == null && !objects[i].IsDestroyed) AddWithChildren(objects[i], 0);
    }

    private void AddWithChildren(SceneObject o, int depth)
    {
        _tree.Add((o, depth));
        // A folded object keeps its own row; only what is below it is left out. Likewise a
        // destroyed child drops out along with its whole branch.
        if (_folded.Contains(o)) return;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            if (!children[i].IsDestroyed) AddWithChildren(children[i], depth + 1);
    }

    private void DrawTree(DrawList draw, Scene scene, PixelRect area, BrowserMetrics m)
    {
        Flatten(scene);
        // Counts the rows of the tree, so objects inside folded branches are not included.
        draw.Text(CountText(_tree.Count), area.X + m.Pad, area.Y + (m.Row - m.Small) / 2 + 2 * m.Scale, m.Small, ToolStyle.Muted);

        float legendH = m.Row;
        float top = area.Y + m.Row, bottom = area.Y + area.Height - legendH;
        // One row is set aside for the count above and one for the legend below. With 670 pixels
        // and rows of 26, 618 / 26 gives 23 full rows.
        _treeRows = Math.Max(1, (int)((bottom - top) / m.Row));
        if (_reveal && _selected != null)
        {
            for (int i = 0; i < _tree.Count; i++)
                if (_tree[i].Object == _selected)
                {
                    // Scrolls only when the row is out of sight, and then puts it a third of the
                    // way down: with 23 rows, row 40 gives an offset of 33.
                    if (i < _treeScroll || i >= _treeScroll + _treeRows) _treeScroll = i - _treeRows / 3;
                    break;
                }
            // Cleared even if the object was not found, for instance inside a folded branch;
            // otherwise unfolding later would make the tree jump.
            _reveal = false;
        }
        // The one place where the tree's offset is brought into range, after wheel, reveal and
        // folding may have moved it past the end.
        _treeScroll = Math.Clamp(_treeScroll, 0, Math.Max(0, _tree.Count - _treeRows));

        float indent = 16 * m.Scale, rowRight = area.X + area.Width - 8 * m.Scale;
        int end = Math.Min(_tree.Count, _treeScroll + _treeRows);
        for (int i = _treeScroll; i < end; i++)
        {
            var (o, depth) = _tree[i];
            float y = top + (i - _treeScroll) * m.Row;
            var rect = new PixelRect(area.X + 4 * m.Scale, y, area.Width - 12 * m.Scale, m.Row);
            if (o == _selected) draw.RoundedRect(rect, ToolStyle.Chosen, 0.25f);
            else if (m.Over(rect)) draw.RoundedRect(rect, ToolStyle.Hover, 0.25f);
            // Must be added before the fold mark's region, which overlaps it and has to win the
            // click.
            _regions.Add(new Region { Rect = rect, Act = Act.Select, Control = BrowserControl.Row, Target = o });

            // Indentation stops growing at depth 8, so names in deep branches still have room.
            float x = rect.X + 6 * m.Scale + Math.Min(depth, 8) * indent;
            if (o.Children.Count > 0)
            {
                var fold = new PixelRect(x - 3 * m.Scale, y, indent, m.Row);
                draw.Text(_folded.Contains(o) ? "▸" : "▾", x, y + (m.Row - m.Text) / 2, m.Text, ToolStyle.Muted);
                _regions.Add(new Region { Rect = fold, Act = Act.Fold, Control = BrowserControl.Fold, Target = o });
            }
            x += indent;
            bool visible = o.IsVisible;
            ShownMark(draw, x + 5 * m.Scale, y + m.Row / 2, m.Scale, o.ShownSelf, visible);
            float nameX = x + 16 * m.Scale;
            var ink = o == _selected ? ToolStyle.Value : visible ? ToolStyle.Ink : ToolStyle.Muted;
            draw.Text(_fit.Cut(o.Name, ToolStyle.CharsIn(rowRight - nameX, m.Text)), nameX, y + (m.Row - m.Text) / 2, m.Text, ink);
        }
        ToolStyle.ScrollBar(draw, area.X + area.Width - 6 * m.Scale, top, bottom - top, _treeScroll, _treeRows, _tree.Count, m.Scale);

        // the legend of the marks
        float ly = bottom + (legendH - m.Small) / 2;
        float lx = area.X + m.Pad;
        ShownMark(draw, lx + 5 * m.Scale, bottom + legendH / 2, m.Scale, shown: true, visible: true);
        draw.Text("shown", lx + 14 * m.Scale, ly, m.Small, ToolStyle.Muted);
        lx += 76 * m.Scale;
        ShownMark(draw, lx + 5 * m.Scale, bottom + legendH / 2, m.Scale, shown: false, visible: false);
        draw.Text("hidden", lx + 14 * m.Scale, ly, m.Small, ToolStyle.Muted);
        lx += 80 * m.Scale;
        ShownMark(draw, lx + 5 * m.Scale, bottom + legendH / 2, m.Scale, shown: true, visible: false);
        draw.Text("parent hidden", lx + 14 * m.Scale, ly, m.Small, ToolStyle.Muted);
    }

    /// <summary>A filled dot for a shown object (dimmed when a parent hides it), a ring for a hidden one.</summary>
    private static void ShownMark(DrawList draw, float cx, float cy, float s, bool shown, bool visible)
    {
        if (shown)
        {
            draw.Circle(cx, cy, 4.5f * s, visible ? ToolStyle.Shown : ToolStyle.ShownUnderHidden);
            return;
        }
        // The ring is a full circle with a smaller one in the column's background colour on top.
        draw.Circle(cx, cy, 4.5f * s, ToolStyle.Hidden);
        draw.Circle(cx, cy, 2.8f * s, ToolStyle.Column);
    }


    private string CountText(int n)
    {
        if (!_objectCounts.TryGetValue(n, out var s))
        {
            // Dropped as a whole past 512 entries, which is enough to keep the cache bounded.
            if (_objectCounts.Count > 512) _objectCounts.Clear();
            _objectCounts[n] = s = n == 1 ? "1 object" : n.ToString(CultureInfo.InvariantCulture) + " objects";
        }
        return s;
    }

    private void DrawFields(DrawList draw, PixelRect area, BrowserMetrics m)
    {
        float statusH = m.Row + 4 * m.Scale;
        var status = new PixelRect(area.X, area.Y + area.Height - statusH, area.Width, statusH);
        draw.Rect(new PixelRect(status.X, status.Y, status.Width, 1), ToolStyle.Divider);
        int statusChars = ToolStyle.CharsIn(status.Width - 2 * m.Pad, m.Small);
        bool typing = _typingField != null;
        draw.Text(_fit.Cut(typing ? TypingHint : _status, statusChars), status.X + m.Pad, status.Y + (statusH - m.Small) / 2, m.Small,
            typing ? ToolStyle.Gold : _statusColour);

        var o = _selected;
        if (o == null || o.IsDestroyed)
        {
            draw.Text(ChooseHint, area.X + m.Pad, area.Y + m.Row, m.Text, ToolStyle.Muted);
            // No rows are laid out here; 1 keeps the page step in OnFrame at its minimum.
            _fieldRows = 1;
            return;
        }

        // the chosen object: its name and its shown state
        float headH = 38 * m.Scale;
        int nameChars = ToolStyle.CharsIn(area.Width * 0.6f, 20 * m.Scale);
        draw.Text(_fit.Cut(o.Name, nameChars), area.X + m.Pad, area.Y + (headH - 20 * m.Scale) / 2, 20 * m.Scale, ToolStyle.Value);
        string state = !o.ShownSelf ? StateHidden : o.IsVisible ? StateShown : StateUnderHidden;
        float sx = area.X + area.Width - m.Pad;
        draw.Text(state, sx, area.Y + (headH - m.Small) / 2, m.Small, !o.ShownSelf ? ToolStyle.Hidden : o.IsVisible ? ToolStyle.Shown : ToolStyle.ShownUnderHidden, TextAlign.Right);

        float top = area.Y + headH, bottom = status.Y;
        _fieldRows = Math.Max(1, (int)((bottom - top) / m.Row));
        // Uses the total from the previous pass, because this pass's total is known only after all
        // rows have been counted. The second clamp after the loop corrects the offset when the
        // list has become shorter.
        _fieldScroll = Math.Clamp(_fieldScroll, 0, Math.Max(0, _fieldTotal - _fieldRows));

        float left = area.X + 6 * m.Scale, width = area.Width - 18 * m.Scale;
        float valueX = area.X + MathF.Round(area.Width * 0.54f), valueW = left + width - valueX;
        string? tip = null, tipMore = null;
        float tipY = 0;
        // Numbers the rows of the whole list: component bars, headings and fields alike. It has to
        // advance for rows out of view too, or the positions and the total would be wrong.
        int k = 0;
        var components = o.Components;
        for (int ci = 0; ci < components.Count; ci++)
        {
            var c = components[ci];
            var fields = Configuration.FieldsOf(c.GetType());
            if (InView(k, out float y, top, m.Row))
            {
                var bar = new PixelRect(left, y + 2 * m.Scale, width, m.Row - 4 * m.Scale);
                draw.RoundedRect(bar, ToolStyle.ComponentBar, 0.3f);
                draw.Text(c.GetType().Name, bar.X + 8 * m.Scale, y + (m.Row - m.Text) / 2, m.Text, ToolStyle.ComponentInk);
                if (fields.Length == 0)
                    draw.Text(NothingToConfigure, bar.X + bar.Width - 8 * m.Scale, y + (m.Row - m.Small) / 2, m.Small, ToolStyle.Faint, TextAlign.Right);
            }
            k++;
            for (int fi = 0; fi < fields.Length; fi++)
            {
                var f = fields[fi];
                if (f.Heading != null)
                {
                    if (InView(k, out float hy, top, m.Row))
                    {
                        draw.Text(_fit.Cut(f.Heading, ToolStyle.CharsIn(width - 20 * m.Scale, m.Text)), left + 10 * m.Scale, hy + (m.Row - m.Text) / 2 + 2 * m.Scale, m.Text, ToolStyle.Gold);
                        draw.Rect(new PixelRect(left + 10 * m.Scale, hy + m.Row - 3 * m.Scale, width - 10 * m.Scale, Math.Max(1, m.Scale)), ToolStyle.Divider);
                    }
                    k++;
                }
                if (InView(k, out float fy, top, m.Row))
                {
                    var line = new PixelRect(left, fy, width, m.Row);
                    bool over = m.Over(line);
                    if (over) draw.RoundedRect(line, ToolStyle.Hover, 0.2f);
                    float nameX = left + 30 * m.Scale;
                    if (f.Description != null)
                    {
                        draw.Circle(left + 18 * m.Scale, fy + m.Row / 2, 7.5f * m.Scale, over ? ToolStyle.Gold : ToolStyle.Control);
                        draw.Text("i", left + 18 * m.Scale, fy + (m.Row - 14 * m.Scale) / 2 - 0.5f * m.Scale, 14 * m.Scale, over ? ToolStyle.Panel : ToolStyle.Ink, TextAlign.Center);
                    }
                    draw.Text(_fit.Cut(f.Name, ToolStyle.CharsIn(valueX - nameX - 8 * m.Scale, m.Text)), nameX, fy + (m.Row - m.Text) / 2, m.Text, ToolStyle.Ink);
                    var valueRect = new PixelRect(valueX, fy + 2 * m.Scale, valueW, m.Row - 4 * m.Scale);
                    // Also records the value's click regions, so a field scrolled out of view has
                    // none.
                    string? full = DrawValue(draw, c, f, fi, valueRect, m);
                    bool overName = over && m.MouseX < valueX;
                    // Over the name the description is shown; over the value the full text is
                    // shown, but only if it was cut short.
                    if (overName && f.Description != null || !overName && over && full != null)
                    {
                        tip = overName ? f.Description : null;
                        tipMore = overName ? null : full;
                        tipY = fy;
                    }
                }
                k++;
            }
        }
        _fieldTotal = k;
        _fieldScroll = Math.Clamp(_fieldScroll, 0, Math.Max(0, _fieldTotal - _fieldRows));
        ToolStyle.ScrollBar(draw, area.X + area.Width - 7 * m.Scale, top, bottom - top, _fieldScroll, _fieldRows, _fieldTotal, m.Scale);

        // Drawn after all the rows so that it lies on top of them.
        if (tip != null || tipMore != null) Tooltip(draw, tip, tipMore, new PixelRect(left + 24 * m.Scale, top, width - 24 * m.Scale, bottom - top), tipY, m);
    }

    private bool InView(int k, out float y, float top, float row)
    {
        // With an offset of 5 and rows of 26, row 7 lies 52 below the top. The value of y is of
        // use only when the method returns true.
        y = top + (k - _fieldScroll) * row;
        return k >= _fieldScroll && k < _fieldScroll + _fieldRows;
    }

    /// <summary>Draw a field's value and its controls, and note where they are. Returns the whole text when it was cut short.</summary>
    private string? DrawValue(DrawList draw, Component c, ConfigField f, int index, PixelRect r, BrowserMetrics m)
    {
        float ty = r.Y + (r.Height - m.Text) / 2;
        int Hover(PixelRect b) => m.Over(b) ? 1 : 0;
        // Both component and field must match, since two components of one type share the same
        // field descriptions.
        bool flash = _flashComponent == c && _flashField == f && Engine.RealNow < _flashUntil;
        var flashColour = _flashAdjusted ? ToolStyle.Adjusted : ToolStyle.Flash;
        bool typing = _typingField == f && _typingComponent == c;

        // Returns before any region is added, so a secret cannot be clicked into or typed over in
        // the panel, and its text is not drawn.
        if (f.Secret)
        {
            draw.RoundedRect(r, ToolStyle.Field, 0.25f);
            draw.Text(Configuration.UsesPlaceholder(c, f) ? SecretPlaceholder : SecretSet, r.X + 8 * m.Scale, ty, m.Text, ToolStyle.Muted);
            return null;
        }

        string? cut = null;
        switch (f.Kind)
        {
            case FieldKind.Int:
            case FieldKind.Float:
            {
                var (minus, box, plus) = Stepper(draw, r, m, "−", "+", m.Text * 1.25f);
                draw.RoundedRect(box, typing ? ToolStyle.Typing : ToolStyle.Field, 0.25f);
                // This outline marks the old value as selected, meaning that the next key replaces
                // it. While typing, it takes precedence over the flash of an edit.
                if (typing && _replaceOnType) draw.Outline(box, ToolStyle.ComponentInk, Math.Max(1, 1.5f * m.Scale));
                if (flash && !typing) draw.Outline(box, flashColour, Math.Max(1, 1.5f * m.Scale));
                draw.Text(typing ? _typingText : _values.Text(c, f, index), box.CenterX, ty, m.Text, ToolStyle.Value, TextAlign.Center);
                _regions.Add(new Region { Rect = minus, Act = Act.Step, Control = BrowserControl.Minus, Component = c, Field = f, Amount = -1 });
                _regions.Add(new Region { Rect = plus, Act = Act.Step, Control = BrowserControl.Plus, Component = c, Field = f, Amount = 1 });
                _regions.Add(new Region { Rect = box, Act = Act.BeginText, Control = BrowserControl.Value, Component = c, Field = f });
                break;
            }
            case FieldKind.Bool:
            {
                bool on = _values.Bool(c, f);
                var pill = new PixelRect(r.X, r.Y, Math.Min(r.Width, 96 * m.Scale), r.Height);
                draw.Button(pill, on ? "true" : "false", m.Text, on ? ToolStyle.On : ToolStyle.Off, Rgba.White, Hover(pill));
                if (flash) draw.Outline(pill, flashColour, Math.Max(1, 1.5f * m.Scale));
                _regions.Add(new Region { Rect = pill, Act = Act.Toggle, Control = BrowserControl.Value, Component = c, Field = f });
                break;
            }
            case FieldKind.Text:
            case FieldKind.Objects:
            {
                draw.RoundedRect(r, typing ? ToolStyle.Typing : ToolStyle.Field, 0.25f);
                if (typing && _replaceOnType) draw.Outline(r, ToolStyle.ComponentInk, Math.Max(1, 1.5f * m.Scale));
                if (flash && !typing) draw.Outline(r, flashColour, Math.Max(1, 1.5f * m.Scale));
                int chars = ToolStyle.CharsIn(r.Width - 16 * m.Scale, m.Text);
                if (typing) draw.Text(TypingTail(chars), r.X + 8 * m.Scale, ty, m.Text, ToolStyle.Value);
                else
                {
                    string v = _values.Text(c, f, index);
                    if (v.Length == 0) draw.Text(FieldTexts.Empty, r.X + 8 * m.Scale, ty, m.Text, ToolStyle.Faint);
                    else
                    {
                        var shown = _fit.Cut(v, chars);
                        // Cut giving back the same instance means the text fits; otherwise the
                        // caller gets the whole text for its tooltip.
                        if (!ReferenceEquals(shown, v)) cut = v;
                        draw.Text(shown, r.X + 8 * m.Scale, ty, m.Text, ToolStyle.Value);
                    }
                }
                _regions.Add(new Region { Rect = r, Act = Act.BeginText, Control = BrowserControl.Value, Component = c, Field = f });
                break;
            }
            default:
            {
                var (prev, box, next) = Stepper(draw, r, m, "‹", "›", m.Text * 1.4f);
                draw.RoundedRect(box, ToolStyle.Field, 0.25f);
                if (flash) draw.Outline(box, flashColour, Math.Max(1, 1.5f * m.Scale));
                string name = _values.Text(c, f, index);
                // NameOf returns these very constants, so comparing instances is enough to grey
                // out a reference that names no object.
                bool empty = ReferenceEquals(name, FieldTexts.Empty) || ReferenceEquals(name, FieldTexts.Missing);
                draw.Text(_fit.Cut(name, ToolStyle.CharsIn(box.Width - 8 * m.Scale, m.Text)), box.CenterX, ty, m.Text, empty ? ToolStyle.Faint : ToolStyle.Value, TextAlign.Center);
                _regions.Add(new Region { Rect = prev, Act = Act.Cycle, Control = BrowserControl.Previous, Component = c, Field = f, Amount = -1 });
                _regions.Add(new Region { Rect = next, Act = Act.Cycle, Control = BrowserControl.Next, Component = c, Field = f, Amount = 1 });
                break;
            }
        }
        return cut;
    }

    /// <summary>A value box between two step buttons, as numbers and references have it: the buttons drawn, the three rectangles returned.</summary>
    private static (PixelRect Before, PixelRect Box, PixelRect After) Stepper(DrawList draw, PixelRect r, BrowserMetrics m, string before, string after, float glyph)
    {
        // Buttons are a quarter wider than high, with a gap of 4 at scale 1 on each side of the
        // box. A row 22 high gives buttons of 27.5 and leaves the box the width less 63.
        float b = r.Height * 1.25f;
        var left = new PixelRect(r.X, r.Y, b, r.Height);
        var right = new PixelRect(r.X + r.Width - b, r.Y, b, r.Height);
        var box = new PixelRect(r.X + b + 4 * m.Scale, r.Y, r.Width - 2 * b - 8 * m.Scale, r.Height);
        draw.Button(left, before, glyph, ToolStyle.Control, Rgba.White, m.Over(left) ? 1 : 0);
        draw.Button(right, after, glyph, ToolStyle.Control, Rgba.White, m.Over(right) ? 1 : 0);
        return (left, box, right);
    }

    /// <summary>
    /// The cached result of TypingTail together with the two inputs it was made from.
    /// </summary>
    private string? _tailOf;
    private int _tailChars;
    private string _tail = "";

    /// <summary>What is being typed, its end kept in sight when it is longer than the box (made again only when it changes).</summary>
    private string TypingTail(int chars)
    {
        var t = _typingText;
        if (t.Length <= chars) return t;
        if (!ReferenceEquals(t, _tailOf) || chars != _tailChars)
        {
            _tailOf = t;
            _tailChars = chars;
            // Keeps the last chars - 1 characters behind the ellipsis: a box for 10 shows "…" and
            // the last 9, caret included. The minimum of 1 keeps at least the caret in a box too
            // narrow for any text.
            _tail = string.Concat("…", t.AsSpan(t.Length - Math.Max(1, chars - 1)));
        }
        return _tail;
    }

    /// <summary>The description of the field under the pointer (and a list's whole text), just below its row or above it near the bottom.</summary>
    private void Tooltip(DrawList draw, string? description, string? more, PixelRect area, float rowY, BrowserMetrics m)
    {
        float pad = 8 * m.Scale, lineH = m.Small * 1.35f;
        int chars = ToolStyle.CharsIn(area.Width - 2 * pad, m.Small);
        var first = description != null ? _fit.Wrap(description, chars) : Array.Empty<string>();
        var second = more != null ? _fit.Wrap(more, chars) : Array.Empty<string>();
        int lines = first.Length + second.Length;
        float h = lines * lineH + 2 * pad;
        float y = rowY + m.Row + 2 * m.Scale;
        // Moves above the row when it would run past the bottom, but not higher than the top of
        // the area; a very long text may then cover its own row.
        if (y + h > area.Y + area.Height) y = Math.Max(area.Y, rowY - h - 2 * m.Scale);
        var box = new PixelRect(area.X, y, area.Width, h);
        draw.RoundedRect(box, ToolStyle.Tip, 0.12f);
        draw.Outline(box, ToolStyle.Gold.WithAlpha(160), Math.Max(1, m.Scale));
        float ly = y + pad;
        foreach (var line in first) { draw.Text(line, box.X + pad, ly, m.Small, ToolStyle.Value); ly += lineH; }
        foreach (var line in second) { draw.Text(line, box.X + pad, ly, m.Small, ToolStyle.Ink); ly += lineH; }
    }
}
