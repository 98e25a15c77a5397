namespace TwinThrottle.Engine.Ui;

/// <summary>
/// The size of the key badge a button wears on its top right corner, from its label's pixel size: the window draws
/// it so, and layouts keep room for it (never smaller than 11 pixels, so it stays readable in small windows).
/// </summary>
public static class ButtonBadge
{
    /// <summary>The badge's text size, pixels.</summary>
    public static float TextSize(float labelSize) => MathF.Max(11f, labelSize * 0.55f);

    /// <summary>The badge's height, pixels.</summary>
    public static float Height(float labelSize) => TextSize(labelSize) * 1.35f;

    /// <summary>How far the badge reaches above the button's top edge, pixels.</summary>
    public static float Rise(float labelSize) => Height(labelSize) * 0.45f;

    /// <summary>Its padding either side of the text, pixels.</summary>
    public static float Padding(float labelSize) => TextSize(labelSize) * 0.45f;
}
