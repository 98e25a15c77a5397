/*
 * Writes a snapshot of the running game as named JSON properties, reading the engine, the active
 * scene's components and the process-wide car flags and match counter. Write goes through it in a
 * fixed order: the scene, buttons, arenas and car flags come first, and the settings, drivers and
 * records follow later in every dump. The menu, match, ad and net objects appear only when their
 * component or state is found, so a reader must expect those keys to be absent. WriteFlags and
 * WriteShown turn per-car yes/no state into arrays of car numbers.
 */
using System.Text.Json;
using TwinThrottle.CarGame.Arenas;
using TwinThrottle.CarGame.Game;
using TwinThrottle.CarGame.Garage;
using TwinThrottle.CarGame.Network;
using TwinThrottle.CarGame.Scenes;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Tracing;

namespace TwinThrottle.CarGame.Boot;

/// <summary>Writes the `dump` record's payload: the state of the game that outside checks read.</summary>
public static class StateDump
{
    /// <summary>
    /// Properties are written straight away and no enclosing object is opened or closed here, so
    /// the caller must already have started a JSON object on the writer and must end it afterwards.
    /// </summary>
    public static void Write(Utf8JsonWriter j, GameEngine engine)
    {
        // May be null: the name is then written as JSON null, and each lookup below through the
        // scene gives null, which leaves its section out.
        var scene = engine.ActiveScene;
        j.WriteString("scene", scene?.Name);
        Trace.WriteFloat(j, "timeScale", engine.TimeScale);
        j.WriteNumber("matchCount", MatchEndAds.reklamSayisi);

        j.WriteStartObject("buttons");
        // The button's name becomes the property key and its pressable state the value. Buttons
        // that no longer exist are skipped, and two live ones sharing a name would put the same
        // key in twice, since the writer does not check for duplicates.
        foreach (var b in engine.AllButtons())
            if (Component.Exists(b)) j.WriteBoolean(b.ButtonName, b.Pressable);
        j.WriteEndObject();

        j.WriteStartArray("arenas");
        foreach (var arena in ArenaList.All) j.WriteStringValue(arena.Scene);
        j.WriteEndArray();

        // Rows count from 0, so row 0 is player 1 and row 1 is player 2.
        WriteFlags(j, "p1Flags", 0);
        WriteFlags(j, "p2Flags", 1);

        if (scene?.First<MenuMAnager>() is { } menu)
        {
            j.WriteStartObject("menu");
            j.WriteNumber("p1Number", menu.P1Number);
            j.WriteNumber("p2Number", menu.P2Number);
            // The preview lookup also takes the player from 0, while car numbers start at 1.
            WriteShown(j, "p1Shown", car => menu.Preview(0, car));
            WriteShown(j, "p2Shown", car => menu.Preview(1, car));
            if (scene.First<ArenaChooser>() is { } chooser) j.WriteString("arena", chooser.Current.Scene);
            if (scene.First<ModeChooser>() is { } modes)
            {
                j.WriteString("mode", MatchModes.Name(modes.Mode));
                j.WriteNumber("target", modes.Target);
            }
            j.WriteEndObject();
        }

        var display = scene?.First<ManagerGameSC>();
        var report = scene?.First<IMatchReport>();
        // Either component is enough to open the match object. With only the display, the report's
        // values fall back to 0, false, null or an empty array; with only the report, the two
        // shown lists are left out.
        if (display != null || report != null)
        {
            j.WriteStartObject("match");
            if (display != null)
            {
                WriteShown(j, "p1Shown", car => display.CarObject(0, car));
                WriteShown(j, "p2Shown", car => display.CarObject(1, car));
            }
            j.WriteStartArray("cars");
            if (report != null)
                foreach (var c in report.Cars)
                {
                    j.WriteStartObject();
                    j.WriteNumber("player", c.Player);
                    j.WriteNumber("car", c.Car);
                    Trace.WriteFloat(j, "x", c.X);
                    Trace.WriteFloat(j, "z", c.Z);
                    Trace.WriteFloat(j, "speed", c.Speed);
                    j.WriteEndObject();
                }
            j.WriteEndArray();
            j.WriteNumber("round", report?.Round ?? 0);
            j.WriteStartArray("score");
            j.WriteNumberValue(report?.ScoreP1 ?? 0);
            j.WriteNumberValue(report?.ScoreP2 ?? 0);
            j.WriteEndArray();
            // The pattern fails on a null report, on one of another type and on one whose HasZone
            // is false. In each case both points and zone are missing, not null.
            if (report is IZoneReport { HasZone: true } zone)
            {
                j.WriteStartArray("points");
                j.WriteNumberValue(zone.PointsP1);
                j.WriteNumberValue(zone.PointsP2);
                j.WriteEndArray();
                j.WriteStartObject("zone");
                Trace.WriteFloat(j, "x", zone.ZoneX);
                Trace.WriteFloat(j, "z", zone.ZoneZ);
                Trace.WriteFloat(j, "radius", zone.ZoneRadius);
                // Only 1 or 2 is written as a holder; another value, such as 0, becomes null.
                if (zone.ZoneHolder is 1 or 2) j.WriteNumber("holder", zone.ZoneHolder);
                else j.WriteNull("holder");
                j.WriteEndObject();
            }
            if (report is IBallReport { HasBall: true } ball)
            {
                j.WriteStartObject("ball");
                Trace.WriteFloat(j, "x", ball.BallX);
                Trace.WriteFloat(j, "z", ball.BallZ);
                j.WriteEndObject();
            }
            j.WriteBoolean("over", report?.Over ?? false);
            // A winner needs both a finished match and player 1 or 2. A match that is over with
            // Winner 0 therefore gives over true and winner null.
            if (report is { Over: true, Winner: 1 or 2 }) j.WriteNumber("winner", report.Winner);
            else j.WriteNull("winner");
            j.WriteBoolean("paused", report?.Paused ?? false);
            j.WriteBoolean("replaying", report?.Replaying ?? false);
            // where the round stands with sudden death; in network play the joining machine's from the host's snapshots
            if (report != null)
            {
                j.WriteStartObject("suddenDeath");
                j.WriteBoolean("active", report.SuddenDeathActive);
                Trace.WriteFloat(j, "secondsLeft", report.SuddenDeathSecondsLeft);
                // The key is present whenever there is a report; with no radius to give, its value
                // is null.
                if (report.RingRadius is float radius) Trace.WriteFloat(j, "ringRadius", radius);
                else j.WriteNull("ringRadius");
                j.WriteEndObject();
            }
            j.WriteStartArray("spawned");
            if (report != null)
                foreach (var s in report.Spawned)
                {
                    j.WriteStartObject();
                    j.WriteString("template", s.Template);
                    Trace.WriteFloat(j, "x", s.X);
                    Trace.WriteFloat(j, "z", s.Z);
                    j.WriteEndObject();
                }
            j.WriteEndArray();
            j.WriteEndObject();
        }

        if (scene?.First<InterstitialAdManager>() is { } ads)
        {
            j.WriteStartObject("ad");
            j.WriteBoolean("initialized", ads.IsInitialized);
            j.WriteBoolean("loading", ads.IsLoading);
            j.WriteBoolean("ready", ads.IsReady);
            j.WriteBoolean("showing", ads.IsShowing);
            j.WriteEndObject();
        }

        var settings = GameSettings.Of(engine);
        j.WriteStartObject("settings");
        Trace.WriteFloat(j, "volume", settings.Volume);
        j.WriteBoolean("muted", settings.Muted);
        Trace.WriteFloat(j, "music", settings.Music);
        j.WriteBoolean("musicMuted", settings.MusicMuted);
        j.WriteBoolean("fullscreen", settings.Fullscreen);
        j.WriteBoolean("cpu", settings.CpuDriver);
        j.WriteString("cpuLevel", CpuLevels.Name(settings.CpuLevel));
        j.WriteBoolean("shake", settings.CameraShake);
        j.WriteStartArray("names");
        j.WriteStringValue(settings.NameOf(1));
        j.WriteStringValue(settings.NameOf(2));
        j.WriteEndArray();
        j.WriteEndObject();

        j.WriteStartArray("drivers");
        // One level name per player, player 1 first, as the settings resolve it for that player;
        // the cpuLevel above is the single chosen level.
        j.WriteStringValue(CpuLevels.Name(settings.DriverOf(1)));
        j.WriteStringValue(CpuLevels.Name(settings.DriverOf(2)));
        j.WriteEndArray();

        // the tally and the arenas' records, a match just over already taken in
        j.WriteStartObject("records");
        RecordsJson.WriteContent(j, RecordBook.Of(engine).Preview(), holders: false);
        j.WriteEndObject();

        // while hosting or joined, and once the machine looked for games on the local network
        if (NetPlay.Of(engine) is { } net && (net.Active || net.Looked))
        {
            // Taken only while network play is active. After a mere search it stays null, so role,
            // peer and quality are null and the session's numbers are 0, while the games found are
            // still listed.
            var session = net.Active ? net.Session : null;
            j.WriteStartObject("net");
            if (session == null) j.WriteNull("role");
            else j.WriteString("role", net.Role == TwinThrottle.Net.NetRole.Host ? "host" : "client");
            j.WriteBoolean("connected", net.Connected);
            // The peer is named only when the connection is up and the session knows it.
            if (net.Connected && session?.Peer is { } peer) j.WriteString("peer", peer);
            else j.WriteNull("peer");
            j.WriteNumber("rttMs", session?.RttMs ?? 0);
            j.WriteNumber("dropped", session?.Dropped ?? 0);
            j.WriteNumber("refused", net.Refused);
            j.WriteBoolean("trouble", net.Trouble);
            // Kept to one decimal: 3.14 is written as 3.1.
            j.WriteNumber("lossPct", Math.Round(session?.LossPct ?? 0, 1));
            if (session == null) j.WriteNull("quality");
            else j.WriteString("quality", NetOverlay.LevelName(session.Level));
            j.WriteStartArray("found");
            foreach (var game in net.Found)
            {
                j.WriteStartObject();
                j.WriteString("name", game.Name);
                j.WriteString("address", game.Address);
                j.WriteNumber("port", game.Port);
                j.WriteEndObject();
            }
            j.WriteEndArray();
            j.WriteEndObject();
        }
    }

    /// <summary>
    /// Lists the car numbers whose flag is set in a row, in rising order: cars 1 and 3 give [1,3],
    /// none gives [].
    /// </summary>
    private static void WriteFlags(Utf8JsonWriter j, string name, int row)
    {
        j.WriteStartArray(name);
        for (int car = 1; car <= GameStatsSc.CarCount; car++)
            if (GameStatsSc.Get(row, car)) j.WriteNumberValue(car);
        j.WriteEndArray();
    }

    /// <summary>
    /// Asks the given lookup for each car's object in turn and lists the numbers of those shown, so
    /// one loop serves both the garage previews and the match's cars.
    /// </summary>
    private static void WriteShown(Utf8JsonWriter j, string name, Func<int, SceneObject?> objectOf)
    {
        j.WriteStartArray(name);
        for (int car = 1; car <= GameStatsSc.CarCount; car++)
        {
            var o = objectOf(car);
            // The order matters: null and destroyed objects are ruled out before the shown state
            // is read.
            if (o != null && !o.IsDestroyed && o.ShownSelf) j.WriteNumberValue(car);
        }
        j.WriteEndArray();
    }
}
