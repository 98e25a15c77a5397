/*
 * Checks the `fields` trace record against tables written out by hand, one per scene, keyed by
 * component name. FieldsOf runs a one-frame script in the chosen scene and returns the record both
 * parsed and as raw JSON. The parsed form serves the checks of names, types and values, while the
 * raw form shows how texts were written and that secrets are absent. Two further tests cover the
 * effect of `edit` on the spawner and the logging of a fault that recurs in each frame.
 */
using System.Text;
using System.Text.Json;
using TwinThrottle.CarGame.Scenes;

namespace TwinThrottle.Tests;

/// <summary>
/// The `fields` record of the menu and the match, field by field with every heading and description exact, and the
/// `edit` command going through the same path as the inspector (the editor hook runs).
/// </summary>
public class FieldsRecordTests
{
    /// <summary>
    /// Being a record, it compares by value, so Assert.Equal on two arrays of it checks names,
    /// types, headings and descriptions in order.
    /// </summary>
    private sealed record Field(string Name, string Type, string? Heading, string? Description);

    private static Field F(string name, string type, string? heading = null, string? description = null) => new(name, type, heading, description);

    /// <summary>The 61 first-player and 61 second-player car references, under their two headings.</summary>
    private static IEnumerable<Field> CarRows(string type)
    {
        // Only the first row of each run carries the heading: araba1 has "Birinci arabalar", while
        // araba2 to araba61 have null. Names count from 1, not 0.
        for (int car = 1; car <= 61; car++) yield return F("araba" + car, type, car == 1 ? "Birinci arabalar" : null);
        for (int car = 1; car <= 61; car++) yield return F("aaraba" + car, type, car == 1 ? "ikinci arabalar" : null);
    }

    /// <summary>
    /// Expected fields of the scene "m". The order inside each array matters, because the arrays
    /// are compared position by position. MenuMAnager comes to 125 rows: the click sound, 2 x 61
    /// cars and two counts. A field added, renamed or moved in a component needs the same change
    /// here.
    /// </summary>
    private static readonly Dictionary<string, Field[]> s_menu = new()
    {
        ["MenuMAnager"] = new[] { F("clickSounds", "sound") }.Concat(CarRows("object")).Concat(new[] { F("arabaSayisi", "int"), F("aarabaSayisi", "int") }).ToArray(),
        ["SoundSource"] = new[] { F("Sound", "text"), F("Volume", "float") },
        ["GaragePanelView"] = new[]
        {
            F("menu", "component", null, "The car chooser whose previews this panel shows"),
            F("row", "int", null, "0: first player, 1: second player"),
        },
        ["CarPreview"] = new[]
        {
            F("carNumber", "int", null, "Which car of the catalogue, 1..61"),
            F("panel", "component", null, "The panel whose turntable the car stands on"),
        },
        ["GaragePanelInfo"] = new[] { F("panel", "component", null, "The panel these texts belong to") },
        ["LevelManager"] = new[] { F("gidilecekLevel", "text") },
        ["CpuDriverToggle"] = new[] { F("clickSounds", "sound", null, "Played on every press, when set") },
        ["CpuLevelSwitch"] = new[] { F("clickSounds", "sound", null, "Played on every press, when set") },
        ["GarageSettings"] = new[]
        {
            F("controls", "object", "Garage", "Hidden while the panel is open"),
            F("clickSounds", "sound", null, "Played on every press, when set"),
            F("muteButton", "component", "Buttons whose labels follow the settings"),
            F("musicButton", "component"),
            F("fullscreenButton", "component"),
        },
        ["KeyRebinding"] = new[] { F("clickSounds", "sound", null, "Played on every press, when set") },
        ["QuitQuestion"] = new[]
        {
            F("controls", "object", "Garage", "Hidden while the question shows"),
            F("clickSounds", "sound", null, "Played when the question opens and when it is answered with stay, when set"),
        },
    };

    /// <summary>
    /// Expected fields of the scene "arena", under the same ordering rule. A null heading means
    /// that the row has none of its own, as with menuBtn, which follows restartBtn under that row's
    /// heading.
    /// </summary>
    private static readonly Dictionary<string, Field[]> s_arena = new()
    {
        ["ManagerGameSC"] = CarRows("object").ToArray(),
        ["RandomSpawnerSC"] = new[] { F("objectsToSpawn", "objects"), F("numberOfObjectsToSpawn", "int"), F("spawnPoints", "objects") },
        ["SpeedSc"] = new[] { F("slowBtn", "object"), F("fastBtn", "object") },
        ["MatchEndAds"] = new[]
        {
            F("adManager", "component", "Ads Manager Reference"),
            F("restartBtn", "object", "Reklamsız butonlar (normal)"),
            F("menuBtn", "object"),
            F("restartBtnAds", "object", "Reklamlı butonlar"),
            F("menuBtnAds", "object"),
            F("kacincidaReklam", "int", "Ayarlar", "Kaçıncı restart/menu tıklamasında reklam gösterilsin. 2 = her 2.de bir."),
            F("afterAdDelayRealtime", "float", null, "Reklam kapandıktan sonra sahne yüklemeden önce realtime bekleme (ANR azaltır)."),
            F("waitOneFrameBeforeSceneLoad", "bool", null, "Reklam gösterilmeyecek durumda bile sahne geçişinden önce 1 frame bekle."),
        },
        ["InterstitialAdManager"] = new[]
        {
            F("appKey", "text", "Quorvan Settings"),
            F("interstitialAdUnitId", "text"),
            F("firstLoadDelayRealtime", "float", "Load Timings (Realtime)", "Başarılı init sonrası ilk reklam yükleme gecikmesi (SDK açılış yükünü dağıtır)."),
            F("loadAfterCloseDelayRealtime", "float", null, "Reklam kapandıktan sonra yeni reklam yükleme gecikmesi (scene load ile çakışmasın)."),
            F("loadAfterDisplayFailDelayRealtime", "float", null, "Display fail olursa retry gecikmesi."),
            F("loadAfterLoadFailDelayRealtime", "float", null, "Load fail olursa retry gecikmesi."),
        },
    };

    /// <summary>
    /// GetProperty throws when the name is missing, so a heading or description must be present in
    /// the record even when its value is JSON null.
    /// </summary>
    private static string? Text(JsonElement e, string name) => e.GetProperty(name).ValueKind == JsonValueKind.Null ? null : e.GetProperty(name).GetString();

    private static (JsonElement Record, string Raw) FieldsOf(string scene)
    {
        // The scene has to run one frame before `fields` can list its components. The script has a
        // single `fields` command, which is why Single holds below.
        var run = HeadlessRun.Script("frames 1\nfields\n", "--scene", scene);
        Assert.Equal(0, run.ExitCode);
        var record = run.OfType("fields").Single();
        return (record, record.GetRawText());
    }

    [Theory]
    [InlineData("m")]
    [InlineData("arena")]
    public void Fields_lists_every_configured_component_with_each_heading_and_description_exact(string scene)
    {
        var expected = scene == "m" ? s_menu : s_arena;
        var (record, raw) = FieldsOf(scene);
        // A component can sit on more than one object. Each occurrence is compared with the table,
        // while the set counts its name once for the final check.
        var seen = new HashSet<string>();
        foreach (var o in record.GetProperty("objects").EnumerateArray())
        {
            string component = o.GetProperty("component").GetString()!;
            // Fails with the component and its object named, before the lookup in the table below
            // would throw a bare missing-key exception.
            Assert.True(expected.ContainsKey(component), $"{component} on {o.GetProperty("object")} is not expected in {scene}");
            seen.Add(component);
            var fields = o.GetProperty("fields").EnumerateArray()
                .Select(f => F(f.GetProperty("name").GetString()!, f.GetProperty("type").GetString()!, Text(f, "heading"), Text(f, "description")))
                .ToArray();
            Assert.Equal(expected[component], fields);
        }
        // The loop only shows that nothing unexpected is listed. This catches the opposite case, a
        // component in the table that the scene did not list. Both sides are sorted because
        // neither order is part of the check.
        Assert.Equal(expected.Keys.OrderBy(k => k), seen.OrderBy(k => k));

        // the record carries the texts as they are, not escaped: byte for byte in UTF-8
        var bytes = Encoding.UTF8.GetBytes(raw);
        foreach (var text in expected.Values.SelectMany(f => f).SelectMany(f => new[] { f.Heading, f.Description }).OfType<string>().Distinct())
            Assert.True(Contains(bytes, Encoding.UTF8.GetBytes(JsonSerializer.Serialize(text, s_relaxed))), $"'{text}' is not in the record as it is");
    }

    private static readonly JsonSerializerOptions s_relaxed = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static bool Contains(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle) >= 0;

    [Fact]
    public void The_menus_car_rows_name_their_previews_and_the_counts_start_at_one()
    {
        var (record, _) = FieldsOf("m");
        var menu = record.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("component").GetString() == "MenuMAnager");
        // ToDictionary throws on a repeated key, so this also proves that no field name occurs
        // twice in the component.
        var values = menu.GetProperty("fields").EnumerateArray().ToDictionary(f => f.GetProperty("name").GetString()!, f => f.GetProperty("value"));
        Assert.Equal("ClickSound", values["clickSounds"].GetString());
        // Each of these fields holds the name of an object equal to the field's own name, so a
        // shifted or swapped reference shows up at once.
        for (int car = 1; car <= 61; car++)
        {
            Assert.Equal("araba" + car, values["araba" + car].GetString());
            Assert.Equal("aaraba" + car, values["aaraba" + car].GetString());
        }
        Assert.Equal(1, values["arabaSayisi"].GetInt32());
        Assert.Equal(1, values["aarabaSayisi"].GetInt32());
    }

    [Fact]
    public void The_ad_services_keys_are_listed_as_secrets_without_their_values()
    {
        var (record, raw) = FieldsOf("arena");
        var manager = record.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("component").GetString() == "InterstitialAdManager");
        // The secret flag is checked in both directions: it must be true on the two named fields
        // and false on the rest, so a new secret field has to be added to the name test here.
        foreach (var f in manager.GetProperty("fields").EnumerateArray())
        {
            bool secret = f.GetProperty("name").GetString() is "appKey" or "interstitialAdUnitId";
            Assert.Equal(secret, f.GetProperty("secret").GetBoolean());
            // For an ordinary field the placeholder property must be absent altogether, not merely
            // false.
            if (!secret) { Assert.False(f.TryGetProperty("placeholder", out _)); continue; }
            // A secret's value is null in the record, and the placeholder flag is the only hint of
            // whether a real one was set.
            Assert.Equal(JsonValueKind.Null, f.GetProperty("value").ValueKind);
            Assert.True(f.GetProperty("placeholder").GetBoolean());
        }
        // Searches the whole record, so a placeholder text that turned up under another component
        // or property would fail as well.
        Assert.DoesNotContain(InterstitialAdManager.AppKeyPlaceholder, raw);
        Assert.DoesNotContain(InterstitialAdManager.AdUnitIdPlaceholder, raw);
    }

    [Fact]
    public void Edit_runs_the_spawners_editor_hook_as_the_inspector_does()
    {
        // With five spawn points set, a count of 12 is brought down to 5, while -3 lies below that
        // limit and stays as given. The points are edited first because the cap depends on them.
        // The trailing empty string ends the script with a newline.
        var run = HeadlessRun.Script(string.Join('\n',
            "frames 1",
            "edit RandomSpawnerSC.spawnPoints=Spawn1,Spawn2,Spawn3,Spawn4,Spawn5",
            "edit RandomSpawnerSC.numberOfObjectsToSpawn=12",
            "fields",
            "edit RandomSpawnerSC.numberOfObjectsToSpawn=-3",
            "fields", ""), "--scene", "arena");
        Assert.Equal(0, run.ExitCode);
        // Two `fields` commands give two records in script order, so the array holds the count
        // after the first edit and then after the second.
        int[] counts = run.OfType("fields")
            .Select(r => r.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("component").GetString() == "RandomSpawnerSC"))
            .Select(o => o.GetProperty("fields").EnumerateArray().Single(f => f.GetProperty("name").GetString() == "numberOfObjectsToSpawn").GetProperty("value").GetInt32())
            .ToArray();
        Assert.Equal(new[] { 5, -3 }, counts);
    }

    [Fact]
    public void The_trace_keeps_a_message_logged_every_frame_as_a_record_per_frame()
    {
        // Compared as a whole, so a change to the wording of this log message must be made here
        // too.
        const string message = "MenuMAnager on 'CarChooser' stopped in its per-frame step: missing reference: an empty reference was used";
        // Setting the reference to null makes the component's step fail in each frame, yet the run
        // still goes on to exit code 0.
        var run = HeadlessRun.Script("frames 120\n", "--set", "MenuMAnager.araba1=null");
        Assert.Equal(0, run.ExitCode);
        var logs = run.OfType("log").Where(r => r.GetProperty("message").GetString() == message).ToList();
        Assert.Equal(120, logs.Count);
        // The frame numbers must be exactly 0 to 119 in order. The count alone would also pass if
        // one frame logged twice and another not at all.
        Assert.Equal(Enumerable.Range(0, 120), logs.Select(r => r.GetProperty("frame").GetInt32()));
        Assert.All(logs, r => Assert.True(r.GetProperty("fault").GetBoolean()));
    }
}
