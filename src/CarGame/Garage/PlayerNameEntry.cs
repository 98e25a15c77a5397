using System.Text;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine.Audio;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Input;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Ui;

namespace TwinThrottle.CarGame.Garage;

/// <summary>
/// A player's name in the header of their garage panel ("Player 1" / "Player 2" until one is typed): a button
/// (<c>P1Name</c>, <c>P2Name</c>; keys 1 and 2) that opens it for typing. While it is open the typed characters go to it
/// (only those a name may hold, up to <see cref="GameSettings.MaxNameLength"/>), BACKSPACE takes the last one away,
/// ENTER keeps the name (an empty one gives the player's number back) and ESCAPE leaves it as it was; the typed keys
/// press nothing else meanwhile. A name left open when its button goes (the settings or records panel opened, the scene
/// left) or when the Join panel's entry opens is kept as typed; while that entry is open no name opens. The name is one of the game's settings, saved with them.
/// </summary>
public sealed class PlayerNameEntry : Component
{
    private static readonly Rgba ButtonFill = new(40, 45, 58);
    private static readonly Rgba FieldFill = new(18, 20, 27);
    private static readonly Rgba HintBand = new(8, 10, 14, 210);
    internal const string Hint = "Type a name · ENTER keeps it · ESC leaves it as it was";

    private readonly StringBuilder _typed = new(GameSettings.MaxNameLength);
    private string _shown = "";
    private bool _shownStale = true;
    private bool _open, _justOpened;

    /// <summary>Player 1 or 2.</summary>
    internal int Player { get; set; } = 1;

    /// <summary>The header's button that opens the name (drawn here, not by itself).</summary>
    internal ScreenButton? Button { get; set; }

    /// <summary>Played when the name is opened or kept, when set.</summary>
    internal SoundSource? ClickSounds { get; set; }

    /// <summary>True while the name is open for typing.</summary>
    public bool Open => _open;

    /// <summary>The name as typed so far (while open).</summary>
    internal string Typed => _typed.ToString();

    /// <summary>Button action (P1Name, P2Name): open the name for typing, the other player's kept first.</summary>
    public void Edit()
    {
        // the Join panel's entry takes the typing while it is open
        if (_open || JoinEntryOpen) return;
        foreach (var other in Object.Scene.All<PlayerNameEntry>())
            if (other != this && other.Open) other.Keep();
        Click();
        _open = true;
        // the key or character that opened it is no part of the name
        _justOpened = true;
        // a name typed before is there to be changed; the player's number ("Player 1") is typed over
        string name = GameSettings.Of(Engine).NameOf(Player);
        _typed.Clear();
        if (name != GameSettings.DefaultName(Player)) _typed.Append(name);
        _shownStale = true;
        Engine.Input.KeysTaken = true;
    }

    protected override void OnFrame()
    {
        if (!_open) return;
        // its button gone (a panel opened over the garage), or the Join panel's entry opened: the name as typed is kept
        if (Button is not { } button || !Exists(button) || !button.Object.IsVisible || JoinEntryOpen)
        {
            Keep();
            return;
        }
        var input = Engine.Input;
        input.KeysTaken = true;
        int length = _typed.Length;
        if (!_justOpened)
            foreach (int c in input.Typed)
                if (GameSettings.IsNameCharacter(c) && _typed.Length < GameSettings.MaxNameLength && (c != ' ' || _typed.Length > 0)) _typed.Append((char)c);
        _justOpened = false;
        if (input.RawPressed(Key.BACKSPACE) && _typed.Length > 0) _typed.Length--;
        if (_typed.Length != length) _shownStale = true;
        if (input.RawPressed(Key.ESCAPE)) Close();
        else if (input.RawPressed(Key.ENTER)) Keep();
    }

    private bool JoinEntryOpen => Object.Scene.First<NetGaragePanel>() is { EntryOpen: true };

    /// <summary>Keep the name as typed and close it.</summary>
    internal void Keep()
    {
        if (!_open) return;
        GameSettings.Of(Engine).SetName(Player, _typed.ToString());
        Click();
        Close();
    }

    private void Close()
    {
        if (!_open) return;
        _open = false;
        _justOpened = false;
        Engine.Input.KeysTaken = false;
    }

    protected override void OnDestruction() => Keep();

    protected override void OnDraw(DrawList draw)
    {
        var layout = Engine.Layout;
        int row = Player - 1;
        var colour = GarageLayout.PlayerColour(row);
        float size = layout.Px(GarageLayout.HeaderSize);
        if (!_open)
        {
            string name = GameSettings.Of(Engine).NameOf(Player);
            var (hx, hy) = GarageLayout.Point(layout, GarageLayout.PanelLeft(row) + 18, GarageLayout.HeaderY);
            if (Button is { } b && Exists(b) && b.Object.IsVisible)
            {
                var r = b.PixelRect;
                var input = Engine.Input;
                int state = b.Pressable && r.Contains(input.MouseX, input.MouseY) ? (input.MouseDown ? 2 : 1) : 0;
                // no key badge: it would stand over the title (the help card gives the key, 1 or 2)
                draw.Button(r, "", layout.Px(b.TextSize), ButtonFill, colour, state);
                draw.Text(name, hx, hy, size, colour, TextAlign.Left, r.Width - layout.Px(20));
            }
            else draw.Text(name, hx, hy, size, colour, TextAlign.Left, layout.Px(GarageLayout.NameButton(row).Width - 20));
            return;
        }

        var field = layout.Resolve(GarageLayout.NameField(row));
        draw.RoundedRect(field, FieldFill, 0.2f);
        draw.Outline(field, GarageLayout.Gold, layout.Px(2));
        if (_shownStale)
        {
            _shownStale = false;
            _shown = _typed + "_";
        }
        var (fx, fy) = GarageLayout.Point(layout, GarageLayout.PanelLeft(row) + 18, GarageLayout.HeaderY);
        draw.Clip(new PixelRect(field.X + layout.Px(6), field.Y, field.Width - layout.Px(12), field.Height));
        draw.Text(_shown, fx, fy, size, colour);
        draw.EndClip();
        var band = layout.Resolve(new UiRect(0.5f, 0.5f, GarageLayout.PanelLeft(row) + 10, GarageLayout.NameHintY - 6, GarageLayout.PanelWidth - 20, 32));
        draw.Rect(band, HintBand);
        var (tx, ty) = GarageLayout.Point(layout, GarageLayout.PanelLeft(row) + GarageLayout.PanelWidth / 2, GarageLayout.NameHintY);
        draw.Text(Hint, tx, ty, GarageLayout.SmallText(layout, GarageLayout.NameHintSize), GarageLayout.Ink, TextAlign.Center, band.Width - layout.Px(12));
    }

    private void Click()
    {
        if (Exists(ClickSounds)) ClickSounds.Play();
    }
}
