using TwinThrottle.Engine.Input;

namespace TwinThrottle.CarGame.Settings;

/// <summary>How the screen names keys and pad buttons: on the buttons' badges, in the garage's hints and in the help card.</summary>
public static class ControlLabels
{
    /// <summary>Between a key and a pad button on a badge.</summary>
    public const string Separator = " · ";

    /// <summary>What a player's action with no key shows where its key would be.</summary>
    public const string NoKey = "no key";

    /// <summary>A key as the screen names it: <c>RIGHT SHIFT</c>; <see cref="NoKey"/> for <see cref="Key.None"/> (an action left with no key).</summary>
    public static string KeyLabel(Key key) => key == Key.None ? NoKey : KeyNames.Label(key);

    /// <summary>A key as a sentence names it: its label, but a key whose label is a mark too small to read in a sentence (<c>,</c> <c>.</c>) by its name (<c>COMMA</c>).</summary>
    public static string KeyInWords(Key key) => KeyLabel(key) is { Length: 1 } mark && !char.IsLetterOrDigit(mark[0]) ? KeyNames.Name(key) : KeyLabel(key);

    /// <summary>The keys of a button of the game as a sentence names them: <c>SPACE / ENTER</c>.</summary>
    public static string KeysInWords(ControlBinding row) => string.Join(" / ", row.Keys.ToArray().Select(KeyInWords));

    /// <summary>A badge naming a key and a pad button: <c>ENTER · START</c>.</summary>
    public static string Badge(Key key, PadButton pad) => KeyLabel(key) + Separator + PadNames.Label(pad);

    /// <summary>A badge naming a key, or a key and a pad button when the button has one.</summary>
    public static string Badge(Key key, PadButton? pad) => pad is { } p ? Badge(key, p) : KeyLabel(key);

    /// <summary>A player's control for one action as the help card and the hints say it: <c>W · pad 1 A</c>.</summary>
    public static string PlayerControl(int player, Key key, PadButton pad) => KeyLabel(key) + Separator + "pad " + player + " " + PadNames.Label(pad);
}
