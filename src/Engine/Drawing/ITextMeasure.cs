namespace TwinThrottle.Engine.Drawing;

/// <summary>How wide a text is drawn at a size: the window's font answers for the texts it draws.</summary>
public interface ITextMeasure
{
    /// <summary>The width in pixels of <paramref name="text"/> drawn <paramref name="size"/> pixels high.</summary>
    float Width(string text, float size);
}
