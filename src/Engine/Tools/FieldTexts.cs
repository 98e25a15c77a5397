using System.Globalization;
using System.Text;
using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.Engine.Tools;

/// <summary>
/// The inspector's view of configurable fields: each field's value read without boxing, and its text made again only
/// when the value changed, so an open inspector allocates nothing frame after frame.
/// </summary>
internal sealed class FieldTexts
{
    /// <summary>Shown for an empty reference.</summary>
    public const string Empty = "(empty)";

    /// <summary>Shown for a reference whose object was destroyed.</summary>
    public const string Missing = "(missing)";

    private sealed class Cell
    {
        public bool Valid;
        public int Int;
        public float Float;
        public object? Ref;
        public SceneObject?[] Items = Array.Empty<SceneObject?>();
        public int ItemCount;
        public string Text = "";
    }

    private readonly Dictionary<Component, Cell[]> _cells = new();

    /// <summary>Drop what is kept of components that are gone (call when the scene changes).</summary>
    public void Forget() => _cells.Clear();

    public int Int(Component c, ConfigField f) => f.ReadInt!(c);
    public float Float(Component c, ConfigField f) => f.ReadFloat!(c);
    public bool Bool(Component c, ConfigField f) => f.ReadBool!(c);
    public object? Reference(Component c, ConfigField f) => f.Read(c);

    /// <summary>A field's value as text: numbers in their shortest form, references by object name, lists as names.</summary>
    public string Text(Component c, ConfigField f, int index)
    {
        var cell = CellOf(c, f, index);
        switch (f.Kind)
        {
            case FieldKind.Int:
            {
                int v = Int(c, f);
                if (!cell.Valid || cell.Int != v) { cell.Int = v; cell.Text = v.ToString(CultureInfo.InvariantCulture); }
                break;
            }
            case FieldKind.Float:
            {
                float v = Float(c, f);
                if (!cell.Valid || BitConverter.SingleToInt32Bits(cell.Float) != BitConverter.SingleToInt32Bits(v))
                {
                    cell.Float = v;
                    cell.Text = v.ToString("R", CultureInfo.InvariantCulture);
                }
                break;
            }
            case FieldKind.Bool:
                return Bool(c, f) ? "true" : "false";
            case FieldKind.Text:
                return Reference(c, f) as string ?? "";
            case FieldKind.Objects:
                ListText(cell, Reference(c, f) as List<SceneObject>);
                break;
            default:
                return NameOf(Reference(c, f));
        }
        cell.Valid = true;
        return cell.Text;
    }

    /// <summary>The name a reference shows: its object's name, <see cref="Empty"/> or <see cref="Missing"/>.</summary>
    public static string NameOf(object? reference) => reference switch
    {
        null => Empty,
        SceneObject o => o.IsDestroyed ? Missing : o.Name,
        Component k => k.IsDestroyed ? Missing : k.Object.IsDestroyed ? Missing : k.Object.Name,
        _ => Empty,
    };

    private static void ListText(Cell cell, List<SceneObject>? list)
    {
        int n = list?.Count ?? 0;
        bool same = cell.Valid && cell.ItemCount == n;
        for (int i = 0; same && i < n; i++)
            if (!ReferenceEquals(cell.Items[i], list![i]) || (list[i] is { IsDestroyed: true })) same = false;
        if (same) return;
        if (cell.Items.Length < n) cell.Items = new SceneObject?[n];
        var text = new StringBuilder();
        text.Append('(').Append(n.ToString(CultureInfo.InvariantCulture)).Append(')');
        for (int i = 0; i < n; i++)
        {
            var o = list![i];
            cell.Items[i] = o is { IsDestroyed: true } ? null : o;
            text.Append(i == 0 ? "  " : ", ").Append(NameOf(o));
        }
        cell.ItemCount = n;
        cell.Text = text.ToString();
        cell.Valid = true;
    }

    private Cell CellOf(Component c, ConfigField f, int index)
    {
        if (!_cells.TryGetValue(c, out var cells))
        {
            var fields = Configuration.FieldsOf(c.GetType());
            cells = new Cell[fields.Length];
            for (int i = 0; i < cells.Length; i++) cells[i] = new Cell();
            _cells[c] = cells;
        }
        return cells[index];
    }
}
