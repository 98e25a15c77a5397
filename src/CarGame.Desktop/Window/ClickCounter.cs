namespace TwinThrottle.Desktop.Window;

/// <summary>
/// Counts left-button clicks from two witnesses: the library's pressed edge (it sees a press only when the button is
/// still down at the frame's end, so a click shorter than a frame is lost to it) and the system's own queue of button
/// presses, where there is one (every press, however short). A press both report is one click, whichever reports it
/// first; presses only the system saw are clicks of their own.
/// </summary>
internal sealed class ClickCounter
{
    /// <summary>Frames after which a press the system reported and the library never did is taken as a short click for good.</summary>
    private const int SettleFrames = 3;

    private int _ahead;
    private int _quietFrames;

    /// <summary>How many clicks this frame brings, from the system's new presses and the library's edge and held state.</summary>
    public int Frame(int systemPresses, bool libraryPressed, bool libraryDown)
    {
        int clicks = systemPresses;
        _ahead += systemPresses;
        if (libraryPressed)
        {
            if (_ahead > 0) _ahead--; // already counted from the system's report
            else clicks++;
        }
        // a short click the library never saw must not swallow a later press: once the button has rested, forget it
        if (systemPresses == 0 && !libraryDown) _quietFrames++; else _quietFrames = 0;
        if (_quietFrames >= SettleFrames) _ahead = 0;
        return clicks;
    }
}
