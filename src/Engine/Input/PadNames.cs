namespace TwinThrottle.Engine.Input;

/// <summary>
/// Gamepad buttons by their names (<c>A</c>, <c>DPAD_LEFT</c>, <c>START</c>), as the settings file writes them, and as the
/// screen shows them (<c>D-PAD ←</c>). Face buttons are named by position as on the common layout: A is the bottom
/// one, B the right, X the left, Y the top; LB and RB are the shoulder buttons.
/// </summary>
public static class PadNames
{
    private static readonly string[] s_names =
        { "DPAD_UP", "DPAD_RIGHT", "DPAD_DOWN", "DPAD_LEFT", "A", "B", "X", "Y", "LB", "RB", "SELECT", "START" };

    private static readonly string[] s_labels = MakeLabels();

    /// <summary>The button's name (empty for a value that is no button); made once, so reading it allocates nothing.</summary>
    public static string Name(PadButton button) => (uint)button < (uint)PadButton.Count ? s_names[(int)button] : "";

    /// <summary>The button as the screen shows it (<c>D-PAD ←</c>, <c>A</c>); made once.</summary>
    public static string Label(PadButton button) => (uint)button < (uint)PadButton.Count ? s_labels[(int)button] : "";

    /// <summary>The button of that exact name.</summary>
    public static bool TryParse(string? name, out PadButton button)
    {
        button = default;
        if (name == null) return false;
        int i = Array.IndexOf(s_names, name);
        if (i < 0) return false;
        button = (PadButton)i;
        return true;
    }

    /// <summary>Every name, in the buttons' order (for messages that list them).</summary>
    public static IReadOnlyList<string> All => s_names;

    private static string[] MakeLabels()
    {
        var labels = new string[s_names.Length];
        for (int i = 0; i < labels.Length; i++) labels[i] = s_names[i];
        labels[(int)PadButton.DpadUp] = "D-PAD ↑";
        labels[(int)PadButton.DpadRight] = "D-PAD →";
        labels[(int)PadButton.DpadDown] = "D-PAD ↓";
        labels[(int)PadButton.DpadLeft] = "D-PAD ←";
        return labels;
    }
}
