using System.Numerics;
using TwinThrottle.CarGame.Arenas;
using TwinThrottle.CarGame.Network;
using TwinThrottle.CarGame.Scenes;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine.Audio;
using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Input;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Garage;

/// <summary>
/// The garage's arena choice, between the two players' panels: the arena's name, its line and a small live picture,
/// with the buttons that step to the next and the previous arena (both wrap around the list). Choosing an arena
/// writes its scene name into the Play button's scene loader through the configuration, as the scene builder does,
/// so Play loads the chosen arena by name; the choice is kept in the game's settings, so a later visit to the garage
/// (and, saved, the next game) starts on it. When the loader names an arena at set-up (the builder wrote the saved
/// choice, or the command line set another), the chooser starts there; a loader set to something else is left alone
/// until a player chooses.
/// </summary>
public sealed class ArenaChooser : Component
{
    internal const string Heading = "Arena";
    private static readonly string[] s_counts = MakeCounts();
    private static readonly Rgba ViewBackground = new(24, 27, 36);
    private static readonly Rgba Edge = new(120, 128, 150);

    /// <summary>The Play button's scene loader, whose scene name the choice writes.</summary>
    internal LevelManager? Loader { get; set; }

    /// <summary>Played on every choice, when set.</summary>
    internal SoundSource? Click { get; set; }

    private int _index;
    private GameSettings? _settings;
    private GameSettings Settings => _settings ??= GameSettings.Of(Engine);

    /// <summary>The arena shown, and that Play loads once a player has chosen.</summary>
    public ArenaInfo Current => ArenaList.All[_index];

    protected override void OnSetUp()
    {
        string? loaderScene = Loader != null ? Configuration.Get(Loader, Configuration.Field(typeof(LevelManager), "gidilecekLevel")) as string : null;
        int fromLoader = ArenaList.IndexOf(loaderScene);
        int saved = ArenaList.IndexOf(Settings.Arena);
        _index = fromLoader >= 0 ? fromLoader : saved >= 0 ? saved : 0;
        // a network game starts with the host's arena: the joining machine starts at the first and the host's
        // presses of ArenaNext bring it to the host's
        if (NetPlay.Of(Engine) is { } net && net.TakeFreshGarage())
        {
            // and so do the way to play and the length: the joining machine starts on push-off to the length out
            // of the box, and the host steps it on from there (no press at all for those)
            if (net.Role == TwinThrottle.Net.NetRole.Client)
            {
                _index = 0;
                if (Exists(Loader)) Configuration.Set(Loader, "gidilecekLevel", Current.Scene);
                Settings.Mode = MatchMode.PushOff;
                Settings.Length = MatchModes.DefaultLength;
            }
            else
            {
                int lengths = MatchModes.Lengths.Count;
                net.SendPresses(ButtonNames.ArenaNext, _index);
                // the length while the joining machine is still on push-off, whose length buttons show: a mode that fixes
                // its own target hides them there, and a press of a hidden button does nothing
                net.SendPresses(ButtonNames.RoundsNext,
                    (MatchModes.IndexOfLength(Settings.Length) - MatchModes.IndexOfLength(MatchModes.DefaultLength) + lengths) % lengths);
                net.SendPresses(ButtonNames.ModeNext, (int)Settings.Mode - (int)MatchMode.PushOff);
            }
        }
    }

    /// <summary>Button action: the next arena of the list (after the last, the first).</summary>
    public void Next() => Choose((_index + 1) % ArenaList.All.Count);

    /// <summary>Button action: the previous arena of the list (before the first, the last).</summary>
    public void Previous() => Choose((_index + ArenaList.All.Count - 1) % ArenaList.All.Count);

    private void Choose(int index)
    {
        if (Exists(Click)) Click.Play();
        _index = index;
        var scene = Current.Scene;
        if (Exists(Loader)) Configuration.Set(Loader, "gidilecekLevel", scene);
        Settings.Arena = scene;
    }

    protected override void OnDraw(DrawList draw)
    {
        var layout = Engine.Layout;
        var arena = Current;
        var box = layout.Resolve(GarageLayout.ArenaStrip);
        draw.RoundedRect(box, GarageLayout.PanelFill, 0.05f);
        draw.Outline(box, Edge, layout.Px(2));
        var (hx, hy) = GarageLayout.Point(layout, 0, GarageLayout.HeaderY);
        draw.Text(Heading, hx, hy, layout.Px(GarageLayout.HeaderSize), GarageLayout.Ink, TextAlign.Center);
        var (cx, cy) = GarageLayout.Point(layout, 0, GarageLayout.ArenaCountY);
        draw.Text(s_counts[_index], cx, cy, GarageLayout.SmallText(layout, GarageLayout.DeviceSize), GarageLayout.Muted, TextAlign.Center);

        // the picture turns slowly on real time
        float t = (float)Engine.Time.RealTime;
        float a = t * 0.25f;
        var eye = new Vector3(MathF.Sin(a) * 30f, 26f, MathF.Cos(a) * 30f);
        draw.BeginView(layout.Resolve(GarageLayout.ArenaView), eye, Vector3.Zero, 40f, ViewBackground, true);
        arena.Design.DescribePreview(draw, t);
        draw.EndView();

        var (nx, ny) = GarageLayout.Point(layout, 0, GarageLayout.ArenaNameY);
        float fit = layout.Px(GarageLayout.ArenaTextWidth);
        draw.Text(arena.Name, nx, ny, layout.Px(GarageLayout.ArenaNameSize), GarageLayout.Ink, TextAlign.Center, fit);
        var (bx, by) = GarageLayout.Point(layout, 0, GarageLayout.ArenaBlurbY);
        draw.Text(arena.Blurb, bx, by, GarageLayout.SmallText(layout, GarageLayout.ArenaBlurbSize), GarageLayout.Muted, TextAlign.Center, fit);
        var (kx, ky) = GarageLayout.Point(layout, 0, GarageLayout.ArenaHintY);
        draw.Text(KeysHint, kx, ky, GarageLayout.SmallText(layout, GarageLayout.ArenaBlurbSize), GarageLayout.Muted, TextAlign.Center, fit);
    }

    /// <summary>What the arena's keys do, under its buttons: "COMMA previous · PERIOD next".</summary>
    internal static readonly string KeysHint = $"{ControlLabels.KeysInWords(ControlTable.Of(ButtonNames.ArenaPrev))} previous  ·  {ControlLabels.KeysInWords(ControlTable.Of(ButtonNames.ArenaNext))} next";

    private static string[] MakeCounts()
    {
        var texts = new string[ArenaList.All.Count];
        for (int i = 0; i < texts.Length; i++) texts[i] = (i + 1) + " / " + texts.Length;
        return texts;
    }
}
