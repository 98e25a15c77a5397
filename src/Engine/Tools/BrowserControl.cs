namespace TwinThrottle.Engine.Tools;

/// <summary>The parts of the inspector a click can hit, for finding where they are on screen.</summary>
public enum BrowserControl
{
    /// <summary>An object's row in the tree (chooses it).</summary>
    Row,
    /// <summary>The fold mark of an object with children.</summary>
    Fold,
    /// <summary>A field's value: toggles a boolean, starts typing a number, text or list.</summary>
    Value,
    /// <summary>The − of a number.</summary>
    Minus,
    /// <summary>The + of a number.</summary>
    Plus,
    /// <summary>The ‹ of a reference: the previous object that fits (or empty).</summary>
    Previous,
    /// <summary>The › of a reference: the next object that fits (or empty).</summary>
    Next,
}
