using System.Text;
using TwinThrottle.CarGame.Network;
using TwinThrottle.Engine.Audio;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Input;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Net;

namespace TwinThrottle.CarGame.Garage;

/// <summary>
/// The garage's network play: Host starts hosting and the line under the buttons shows the addresses and port to give
/// a friend and the join code; Join opens a small entry for the host's address:port and the code (TAB goes from one to
/// the other, ENTER joins, ESCAPE closes it) and looks for games hosted on the local network meanwhile: UP and DOWN
/// choose one of those found, which fills in its address (the code is still typed); Leave ends hosting or joining. The
/// line also says what became of it (joined, refused, the friend lost). While the entry is open the typed keys press
/// nothing else.
/// </summary>
public sealed class NetGaragePanel : Component
{
    internal const int MaxAddressLength = Settings.GameSettings.MaxJoinAddressLength;

    private static readonly Rgba Dim = new(8, 10, 14, 190);
    private static readonly Rgba Warn = new(255, 120, 100);
    private static readonly Rgba FieldFill = new(18, 20, 27);

    /// <summary>Shown while not hosting or joining.</summary>
    internal SceneObject? HostButton { get; set; }

    /// <summary>Shown while not hosting or joining.</summary>
    internal SceneObject? JoinButton { get; set; }

    /// <summary>Shown while hosting or joining.</summary>
    internal SceneObject? LeaveButton { get; set; }

    /// <summary>Played when a network button is pressed, when set.</summary>
    internal SoundSource? ClickSounds { get; set; }

    /// <summary>Seconds each look for games on the local network lasts at most, and between two while the entry is open.</summary>
    internal const double LookSeconds = 3, LookAgainAfter = 4;

    /// <summary>Games of the list the entry shows at most.</summary>
    internal const int ListedGames = 4;

    internal const string LookingText = "Looking for games on this network...";
    internal const string FoundText = "Games on this network (UP / DOWN to choose one):";
    internal static readonly string NoneFoundText =
        $"No game found on this network: type the host's address (a host on another port than {NetProtocol.DiscoveryPort} is not found)";

    // the games found as the entry lists them, made again only when the list changes
    private readonly List<string> _listed = new();
    private int _listedRevision = -1;
    private int _chosen = -1;
    private double _nextLook;

    /// <summary>The games the entry lists, as it shows them (name and address).</summary>
    internal IReadOnlyList<string> Listed => _listed;

    private readonly StringBuilder _address = new();
    private readonly StringBuilder _code = new();
    // the fields' texts as drawn (with the caret when focused), made again only when they change
    private string _addressShown = "", _codeShown = "";
    private bool _shownStale = true;
    private int _field;
    private bool _entryOpen;
    private NetPlay? _net;
    private string _line = "";
    private NetRole _lineRole;
    private bool _lineConnected;
    private string? _lineNotice;
    private bool _lineMade;

    /// <summary>True while the join entry is open.</summary>
    public bool EntryOpen => _entryOpen;

    /// <summary>The line under the buttons: the session's state or the last notice.</summary>
    internal string Line => _line;

    protected override void OnSetUp()
    {
        _net = NetPlay.Of(Engine);
        ShowButtons();
    }

    /// <summary>Button action (Host): host on the usual port with a fresh join code.</summary>
    public void StartHosting()
    {
        Click();
        CloseEntry();
        _net?.Host(_net.GaragePort);
        ShowButtons();
    }

    /// <summary>Button action (Join): open the entry for the host's address and code.</summary>
    public void OpenEntry()
    {
        Click();
        _entryOpen = true;
        _field = 0;
        // the last join's address and code, kept in the settings: a friend whose game went comes back with them
        var settings = Settings.GameSettings.Of(Engine);
        _address.Clear().Append(settings.LastJoinAddress);
        _code.Clear().Append(settings.LastJoinCode);
        _field = _address.Length > 0 && _code.Length > 0 ? 1 : 0;
        _shownStale = true;
        _chosen = -1;
        Look();
    }

    /// <summary>Looks for games on the local network (again, while the entry stays open).</summary>
    private void Look()
    {
        if (_net == null) return;
        _net.Find(LookSeconds);
        _nextLook = Engine.Clock.Now + LookSeconds + LookAgainAfter;
    }

    /// <summary>Button action (Leave): stop hosting or joining.</summary>
    public void LeaveSession()
    {
        Click();
        CloseEntry();
        _net?.Leave();
        ShowButtons();
    }

    protected override void OnFrame()
    {
        if (_entryOpen)
        {
            if (_net is { Finding: false } && Engine.Clock.Now >= _nextLook) Look();
            ListFound();
            Type();
        }
        ShowButtons();
        _line = LineNow();
    }

    private void Type()
    {
        var input = Engine.Input;
        input.KeysTaken = true;
        var field = _field == 0 ? _address : _code;
        int max = _field == 0 ? MaxAddressLength : JoinCode.MaxLength;
        int length = field.Length, focused = _field;
        foreach (int c in input.Typed)
            if (c is > 0x20 and < 0x7f && field.Length < max) field.Append((char)c);
        if (input.RawPressed(Key.BACKSPACE) && field.Length > 0) field.Length--;
        if (input.RawPressed(Key.TAB)) _field = 1 - _field;
        // a game found on the network fills in its address; the code is for the player to type
        int step = input.RawPressed(Key.DOWN) ? 1 : input.RawPressed(Key.UP) ? -1 : 0;
        var found = _net?.Found;
        if (step != 0 && found is { Count: > 0 })
        {
            _chosen = _chosen < 0 ? (step > 0 ? 0 : found.Count - 1) : (_chosen + step + found.Count) % found.Count;
            _address.Clear().Append(found[_chosen].HostAndPort);
            _field = 1;
            _shownStale = true;
        }
        if (field.Length != length || _field != focused) _shownStale = true;
        if (input.RawPressed(Key.ESCAPE)) CloseEntry();
        else if (input.RawPressed(Key.ENTER))
        {
            if (_field == 0) { _field = 1; return; }
            string address = _address.ToString();
            CloseEntry();
            _net?.Join(address, _code.ToString());
        }
    }

    /// <summary>The found games' lines, made when the list changes (a new look forgets the chosen one).</summary>
    private void ListFound()
    {
        if (_net == null || _net.FoundRevision == _listedRevision) return;
        _listedRevision = _net.FoundRevision;
        _listed.Clear();
        var found = _net.Found;
        for (int i = 0; i < found.Count && i < ListedGames; i++) _listed.Add($"{found[i].Name}   {found[i].HostAndPort}");
        if (_chosen >= found.Count) _chosen = -1;
    }

    private void CloseEntry()
    {
        if (!_entryOpen) return;
        _entryOpen = false;
        Engine.Input.KeysTaken = false;
    }

    private void ShowButtons()
    {
        bool active = _net?.Active == true;
        Show(HostButton, !active && !_entryOpen);
        Show(JoinButton, !active && !_entryOpen);
        Show(LeaveButton, active);
    }

    private static void Show(SceneObject? o, bool shown)
    {
        if (Exists(o) && o.ShownSelf != shown) o.SetActive(shown);
    }

    private string LineNow()
    {
        if (_net == null) return "";
        if (_lineMade && _lineRole == _net.Role && _lineConnected == _net.Connected && ReferenceEquals(_lineNotice, _net.Notice)) return _line;
        _lineMade = true;
        _lineRole = _net.Role;
        _lineConnected = _net.Connected;
        _lineNotice = _net.Notice;
        var session = _net.Session;
        if (_net.Role == NetRole.Host && session != null)
        {
            if (_net.Connected) return $"Player 2 joined from {session.Peer}: you are player 1";
            string lost = _net.NoticeIsWarning && _net.Notice != null ? _net.Notice + ". " : "";
            var addresses = _net.Addresses();
            // behind a router, a friend elsewhere reaches this machine only through a port the router forwards
            string outside = addresses.All(NetAddress.IsPrivate) ? string.Format(OutsideText, session.Port) : "";
            return $"{lost}Hosting: give your friend {Where(addresses, session.Port)} and the code {session.Code}{outside}";
        }
        if (_net.Role == NetRole.Client)
            return _net.Connected ? $"Joined {session?.Peer}: you are player 2" : $"Joining {session?.Peer}...";
        return _net.Notice ?? "";
    }

    /// <summary>This machine's addresses with the port, as a friend types them.</summary>
    private static string Where(IReadOnlyList<System.Net.IPAddress> addresses, int port) =>
        string.Join(" or ", NetPlay.AddressTexts(addresses).Select(a => $"{a}:{port}"));

    /// <summary>Added to the hosting line when every address this machine has is a private one; {0} the port.</summary>
    internal const string OutsideText = ". A friend outside this network needs UDP port {0} forwarded to this computer";

    protected override void OnDraw(DrawList draw)
    {
        var layout = Engine.Layout;
        if (_line.Length > 0)
        {
            var (x, y) = GarageLayout.Point(layout, 0, 340);
            bool warn = _net is { NoticeIsWarning: true } && !(_net.Connected);
            draw.Text(_line, x, y, GarageLayout.SmallText(layout, 18), warn ? Warn : GarageLayout.Ink, TextAlign.Center);
        }
        if (!_entryOpen) return;
        draw.Rect(layout.Full, Dim);
        var box = layout.Resolve(GarageLayout.JoinEntry);
        draw.RoundedRect(box, GarageLayout.PanelFill, 0.08f);
        draw.Outline(box, GarageLayout.Gold, layout.Px(2));
        var (tx, ty) = GarageLayout.Point(layout, 0, -110);
        draw.Text("Join a friend's game", tx, ty, layout.Px(32), GarageLayout.Ink, TextAlign.Center);
        if (_shownStale)
        {
            _shownStale = false;
            _addressShown = _field == 0 ? _address + "_" : _address.ToString();
            _codeShown = _field == 1 ? _code + "_" : _code.ToString();
        }
        Field(draw, "Address (HOST:PORT)", _addressShown, -50, _field == 0);
        Field(draw, "Join code", _codeShown, 20, _field == 1);
        var (hx, hy) = GarageLayout.Point(layout, 0, 90);
        draw.Text("TAB: the other field   ENTER: join   ESCAPE: close", hx, hy, GarageLayout.SmallText(layout, 18), GarageLayout.Muted, TextAlign.Center);
        FoundList(draw);
    }

    /// <summary>Under the fields: the games found on the local network, the chosen one marked, or what the look is doing.</summary>
    private void FoundList(DrawList draw)
    {
        var layout = Engine.Layout;
        var (x, y) = GarageLayout.Point(layout, -280, 126);
        float size = GarageLayout.SmallText(layout, 18);
        string head = _listed.Count > 0 ? FoundText : _net is { Finding: true } ? LookingText : NoneFoundText;
        draw.Text(head, x, y, size, GarageLayout.Muted, TextAlign.Left, layout.Px(560));
        for (int i = 0; i < _listed.Count; i++)
        {
            var (_, ly) = GarageLayout.Point(layout, 0, 154 + 26 * i);
            bool chosen = i == _chosen;
            if (chosen) draw.Text(">", x, ly, size, GarageLayout.Gold);
            draw.Text(_listed[i], x + layout.Px(20), ly, size, chosen ? GarageLayout.Gold : GarageLayout.Ink, TextAlign.Left, layout.Px(540));
        }
    }

    /// <summary>The room between a field's edge and its text, in layout units.</summary>
    internal const float FieldPadding = 10;

    /// <summary>A field's box, <paramref name="y"/> layout units below the window's centre.</summary>
    internal static Engine.Ui.UiRect FieldBox(float y) => new(0.5f, 0.5f, -40, y, 320, 44);

    /// <summary>The part of a field its text shows in: the box less its padding at either side.</summary>
    internal static PixelRect TextRoom(Engine.Ui.UiLayout layout, PixelRect box)
        => new(box.X + layout.Px(FieldPadding), box.Y, box.Width - 2 * layout.Px(FieldPadding), box.Height);

    /// <summary>
    /// A labelled field: its text (with the caret at its end when focused) drawn inside the box and clipped to it; a
    /// text too long for the box shows its end while focused (where the caret is), its start otherwise.
    /// </summary>
    private void Field(DrawList draw, string label, string text, float y, bool focused)
    {
        var layout = Engine.Layout;
        var (lx, ly) = GarageLayout.Point(layout, -280, y + 8);
        draw.Text(label, lx, ly, GarageLayout.SmallText(layout, 20), GarageLayout.Muted);
        var r = layout.Resolve(FieldBox(y));
        draw.RoundedRect(r, FieldFill, 0.2f);
        if (focused) draw.Outline(r, GarageLayout.Gold, layout.Px(2));
        var room = TextRoom(layout, r);
        float size = layout.Px(24);
        float fx = room.X;
        if (focused)
        {
            float width = draw.TextWidth(text, size);
            if (width > room.Width) fx = room.X + room.Width - width;
        }
        var (_, fy) = GarageLayout.Point(layout, 0, y + 8);
        draw.Clip(room);
        draw.Text(text, fx, fy, size, GarageLayout.Ink);
        draw.EndClip();
    }

    protected override void OnDestruction() => CloseEntry();

    private void Click()
    {
        if (Exists(ClickSounds)) ClickSounds.Play();
    }
}
