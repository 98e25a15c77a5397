/*
 * Checks how Configuration lists, parses, checks and sets the marked fields of scene components,
 * with Tuned and Ranged as sample components. Validate checks text against a field by type name
 * alone; Set also needs a live component, because object names are looked up in that component's
 * scene, and SetValue takes values that already have a type. Get and Display read a field back.
 * Overrides go through the engine: AddOverride checks them at once, and they are applied when a
 * scene starts. Failures raise ConfigurationException with a message that leaves out the value
 * given, since it may be a secret.
 */
using TwinThrottle.Engine.Audio;
using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Scenes;
using TwinThrottle.Engine.Ui;
using TwinThrottle.Tests.Fixtures;

namespace TwinThrottle.Tests;

public class ConfigurationTests
{
    /// <summary>
    /// The test framework makes a new instance for each test, so this registration runs many times
    /// on the same static registry and has to bear repeating.
    /// </summary>
    public ConfigurationTests() => Configuration.RegisterComponentTypes(typeof(Tuned).Assembly);

    /// <summary>A live scene with a Tuned component on "tuned", objects "left" and "right", a sound "horn" and a button "go".</summary>
    private static (TestHost Host, Tuned Tuned) Scene(Action<Scene>? more = null)
    {
        // Filled in by the scene builder, which Start runs, so it is set by the time the tuple is
        // returned.
        Tuned tuned = null!;
        var host = new TestHost().Scene("a", s =>
        {
            tuned = s.Create<Tuned>("tuned");
            s.CreateObject("left");
            s.CreateObject("right");
            s.Create<SoundSource>("horn");
            s.Create<ScreenButton>("go");
            more?.Invoke(s);
        }).Start("a");
        return (host, tuned);
    }

    [Fact]
    public void Fields_are_listed_in_declaration_order_base_class_first_with_their_kinds()
    {
        var fields = Configuration.FieldsOf(typeof(Tuned));

        // Compares the whole sequence, so a field added, dropped, renamed or moved in Tuned or its
        // base class fails here.
        Assert.Equal(
            new[]
            {
                "baseValue:int", "araba1:int", "speed:float", "enabled:bool", "label:text", "appKey:text",
                "target:object", "targets:objects", "click:sound", "button:component",
            },
            fields.Select(f => $"{f.Name}:{f.KindName}"));
    }

    [Fact]
    public void Headings_descriptions_and_secrecy_come_from_the_attribute()
    {
        var fields = Configuration.FieldsOf(typeof(Tuned)).ToDictionary(f => f.Name);

        Assert.Equal("Birinci arabalar", fields["araba1"].Heading);
        Assert.Equal("İlk oyuncunun arabası", fields["araba1"].Description);
        Assert.False(fields["araba1"].Secret);
        Assert.Equal("Ayarlar", fields["appKey"].Heading);
        Assert.Null(fields["appKey"].Description);
        Assert.True(fields["appKey"].Secret);
        Assert.Equal("APP-KEY", fields["appKey"].Placeholder);
        // Fields marked without these details must report null and false, and must not take over
        // the heading of a field declared before them.
        Assert.All(new[] { "speed", "enabled", "target" }, n =>
        {
            Assert.Null(fields[n].Heading);
            Assert.Null(fields[n].Description);
            Assert.False(fields[n].Secret);
        });
    }

    /// <summary>
    /// Numbers may have spaces around them and use a point for decimals; true and false are
    /// accepted in either case. The expected values carry their type, as a boxed 0.3f equals only
    /// another float. The lowest finite float is still accepted.
    /// </summary>
    [Theory]
    [InlineData("araba1", "61", 61)]
    [InlineData("araba1", " -7 ", -7)]
    [InlineData("baseValue", "0", 0)]
    [InlineData("speed", "0.3", 0.3f)]
    [InlineData("speed", "-1e3", -1000f)]
    [InlineData("speed", "-3.4028235E+38", float.MinValue)]
    [InlineData("enabled", "true", true)]
    [InlineData("enabled", "False", false)]
    [InlineData("label", "Şimşek ığdır", "Şimşek ığdır")]
    [InlineData("label", "", "")]
    public void A_value_given_as_text_is_parsed_into_the_fields_type(string field, string text, object expected)
    {
        var (_, tuned) = Scene();

        Configuration.Set(tuned, field, text);

        Assert.Equal(expected, Configuration.Get(tuned, Configuration.Field(typeof(Tuned), field)));
    }

    [Fact]
    public void Private_marked_fields_are_set_too()
    {
        // The fields are set by name and read back through the component's own properties, so the
        // check does not depend on Configuration.Get.
        var (_, tuned) = Scene();

        Configuration.Set(tuned, "araba1", "12");
        Configuration.Set(tuned, "enabled", "true");
        Configuration.Set(tuned, "appKey", "real-key");

        Assert.Equal(12, tuned.Araba1);
        Assert.True(tuned.Enabled);
        Assert.Equal("real-key", tuned.AppKey);
        Assert.False(Configuration.UsesPlaceholder(tuned, Configuration.Field(typeof(Tuned), "appKey")));
    }

    /// <summary>
    /// The word null clears a single reference. Lists keep their order and their duplicates, and
    /// brackets and quotes are optional: "[left, "right"]" and "left,right" give the same list.
    /// Both "[]" and empty text give an empty list rather than null.
    /// </summary>
    [Theory]
    [InlineData("target", "left", "left")]
    [InlineData("target", " right ", "right")]
    [InlineData("target", "null", null)]
    [InlineData("targets", "left,right", "left|right")]
    [InlineData("targets", "right, left, right", "right|left|right")]
    [InlineData("targets", "[left, \"right\"]", "left|right")]
    [InlineData("targets", "[]", "")]
    [InlineData("targets", "", "")]
    [InlineData("click", "horn", "horn")]
    [InlineData("click", "null", null)]
    [InlineData("button", "go", "go")]
    public void References_are_given_by_object_name_in_the_components_scene(string field, string text, string? expected)
    {
        var (_, tuned) = Scene();

        Configuration.Set(tuned, field, text);

        object? shown = Configuration.Display(tuned, Configuration.Field(typeof(Tuned), field));
        // A single reference is displayed as one name and a list as a sequence of names. Joining
        // with a bar keeps an empty list, which becomes empty text, apart from a null reference; a
        // result of another kind throws instead of passing unnoticed.
        string? names = shown switch
        {
            null => null,
            string s => s,
            IEnumerable<string?> list => string.Join("|", list),
            _ => throw new InvalidOperationException(shown.ToString()),
        };
        Assert.Equal(expected, names);
        // A matching name alone would not prove that the field holds the scene's own instance, so
        // identity is checked too.
        if (field == "click" && expected != null) Assert.Same(tuned.Object.Scene.Find("horn")!.Get<SoundSource>(), tuned.click);
        if (field == "target" && expected != null) Assert.Same(tuned.Object.Scene.Find(expected), tuned.target);
    }

    /// <summary>
    /// Messages are compared in full, so rewording one means changing its case here. Too large and
    /// infinite are told apart: 1e50 is a number that does not fit a float, while "Infinity" is
    /// refused as infinite. Range ends are strict, with no tolerance: -1e-30 is already below 0.
    /// </summary>
    [Theory]
    [InlineData("Nope", "speed", "1", "unknown component type 'Nope'")]
    [InlineData("Tuned", "sped", "1", "Tuned has no configurable field 'sped'")]
    [InlineData("Tuned", "_notMarked", "1", "Tuned has no configurable field '_notMarked'")]
    [InlineData("Tuned", "fixedValue", "1", "Tuned has no configurable field 'fixedValue'")]
    [InlineData("Tuned", "internalCount", "1", "Tuned has no configurable field 'internalCount'")]
    [InlineData("Tuned", "rect", "1", "Tuned has no configurable field 'rect'")]
    [InlineData("Tuned", "araba1", "bir", "araba1 is a 32-bit integer; the value given is not one")]
    [InlineData("Tuned", "araba1", "1.5", "araba1 is a 32-bit integer; the value given is not one")]
    [InlineData("Tuned", "araba1", "99999999999", "araba1 is a 32-bit integer; the value given is not one")]
    [InlineData("Tuned", "speed", "fast", "speed is a number; the value given is not one")]
    [InlineData("Tuned", "speed", "0,3", "speed is a number; the value given is not one")]
    [InlineData("Tuned", "speed", "1e50", "speed is a 32-bit number; the value given is too large for one")]
    [InlineData("Tuned", "speed", "-1e39", "speed is a 32-bit number; the value given is too large for one")]
    [InlineData("Tuned", "speed", "Infinity", "speed is a finite number; the value given is infinite")]
    [InlineData("Tuned", "speed", "-Infinity", "speed is a finite number; the value given is infinite")]
    [InlineData("Tuned", "speed", " +infinity ", "speed is a finite number; the value given is infinite")]
    [InlineData("Tuned", "speed", "∞", "speed is a number; the value given is not one")]
    [InlineData("Tuned", "enabled", "yes", "enabled is true or false; the value given is neither")]
    [InlineData("Ranged", "number", "0", "number takes 1 to 61; the value given is outside that")]
    [InlineData("Ranged", "number", "62", "number takes 1 to 61; the value given is outside that")]
    [InlineData("Ranged", "number", "-2147483648", "number takes 1 to 61; the value given is outside that")]
    [InlineData("Ranged", "number", "2147483647", "number takes 1 to 61; the value given is outside that")]
    [InlineData("Ranged", "share", "1.0001", "share takes 0 to 1; the value given is outside that")]
    [InlineData("Ranged", "share", "-1e-30", "share takes 0 to 1; the value given is outside that")]
    [InlineData("Ranged", "delay", "-0.5", "delay takes 0 to any higher number; the value given is outside that")]
    public void Validating_fails_loudly_on_an_unknown_type_an_unknown_field_or_a_value_of_the_wrong_type(string type, string field, string value, string message)
    {
        // No scene or component is involved, so object names cannot be checked on this path; the
        // next test covers them through Set.
        var error = Assert.Throws<ConfigurationException>(() => Configuration.Validate(type, field, value));
        Assert.Equal(message, error.Message);
    }

    /// <summary>
    /// List positions in messages count from 1. In a list, null is looked up as an ordinary object
    /// name, unlike for a single reference. For "left, nowhere" the valid first name must not be
    /// stored either.
    /// </summary>
    [Theory]
    [InlineData("sped", "1", "Tuned has no configurable field 'sped'")]
    [InlineData("speed", "fast", "speed is a number; the value given is not one")]
    [InlineData("speed", "Infinity", "speed is a finite number; the value given is infinite")]
    [InlineData("target", "nowhere", "target: the name given names no object in scene a")]
    [InlineData("targets", "left, nowhere", "targets: name 2 of the list given names no object in scene a")]
    [InlineData("targets", "null", "targets: name 1 of the list given names no object in scene a")]
    [InlineData("click", "left", "click: the object given has no SoundSource")]
    [InlineData("button", "horn", "button: the object given has no ScreenButton")]
    public void Setting_fails_loudly_and_leaves_the_field_as_it_was(string field, string value, string message)
    {
        var (_, tuned) = Scene();
        // There is no field to read for "sped", so the comparison of before and after is skipped
        // for that case.
        var before = field == "sped" ? null : Configuration.Get(tuned, Configuration.Field(typeof(Tuned), field));

        var error = Assert.Throws<ConfigurationException>(() => Configuration.Set(tuned, field, value));

        Assert.Equal(message, error.Message);
        if (field != "sped") Assert.Equal(before, Configuration.Get(tuned, Configuration.Field(typeof(Tuned), field)));
    }

    [Fact]
    public void Typed_values_are_set_when_they_fit_the_field()
    {
        var (host, tuned) = Scene();
        var left = host.Active.Find("left")!;

        Configuration.SetValue(tuned, "speed", 7.5f);
        Configuration.SetValue(tuned, "araba1", 3);
        Configuration.SetValue(tuned, "target", left);
        Configuration.SetValue(tuned, "targets", new List<SceneObject> { left });
        // Null is accepted for a text field, while the next test shows it refused for an integer.
        Configuration.SetValue(tuned, "label", null);

        Assert.Equal(7.5f, tuned.speed);
        Assert.Equal(3, tuned.Araba1);
        Assert.Same(left, tuned.target);
        Assert.Same(left, Assert.Single(tuned.targets));
        Assert.Null(tuned.label);
    }

    /// <summary>
    /// Nothing is converted on this path: the text "3" is not parsed, and the int 3 is refused for
    /// a float field even though C# would widen it in an assignment. A field that does not exist
    /// raises the same exception type.
    /// </summary>
    [Theory]
    [InlineData("speed", "text")]
    [InlineData("speed", "int")]
    [InlineData("araba1", "float")]
    [InlineData("araba1", "null")]
    [InlineData("enabled", "text")]
    [InlineData("target", "text")]
    [InlineData("button", "sound")]
    [InlineData("nothing", "int")]
    public void A_typed_value_that_does_not_fit_fails_loudly(string field, string given)
    {
        var (host, tuned) = Scene();
        object? value = given switch
        {
            "text" => "3",
            "int" => 3,
            "float" => 3f,
            "null" => null,
            "sound" => host.Active.Find("horn")!.Get<SoundSource>(),
            _ => throw new ArgumentException(given),
        };

        Assert.Throws<ConfigurationException>(() => Configuration.SetValue(tuned, field, value));
    }

    [Fact]
    public void A_secret_is_never_displayed_and_tells_whether_its_placeholder_is_in_use()
    {
        var (_, tuned) = Scene();
        var field = Configuration.Field(typeof(Tuned), "appKey");

        // Display gives null for a secret both before and after a real value is set, so callers
        // have to ask UsesPlaceholder whether one has been supplied.
        Assert.Null(Configuration.Display(tuned, field));
        Assert.True(Configuration.UsesPlaceholder(tuned, field));
        Configuration.Set(tuned, "appKey", "k-123");
        Assert.Null(Configuration.Display(tuned, field));
        Assert.False(Configuration.UsesPlaceholder(tuned, field));
    }

    [Fact]
    public void Engine_component_types_are_known_however_many_assemblies_are_registered()
    {
        // The constructor has already registered this assembly; registering it again must leave
        // the answers of FindType unchanged.
        Configuration.RegisterComponentTypes(typeof(Tuned).Assembly);

        Assert.Equal(typeof(Tuned), Configuration.FindType("Tuned"));
        Assert.Equal(typeof(ScreenButton), Configuration.FindType("ScreenButton"));
        Assert.Equal(typeof(SoundSource), Configuration.FindType("SoundSource"));
        Assert.Throws<ConfigurationException>(() => Configuration.FindType("TunedBase"));
    }

    /// <summary>
    /// The first equals sign ends the field name and the rest is the value, so "Tuned.label=a=b"
    /// gives "a=b". The dot in 0.3 belongs to the value in the same way, and an empty value is
    /// allowed.
    /// </summary>
    [Theory]
    [InlineData("Tuned.speed=0.3", "Tuned", "speed", "0.3")]
    [InlineData("Tuned.label=a=b", "Tuned", "label", "a=b")]
    [InlineData("Tuned.targets=left,right", "Tuned", "targets", "left,right")]
    [InlineData("Tuned.label=", "Tuned", "label", "")]
    public void An_assignment_is_read_as_type_field_and_value(string text, string type, string field, string value)
        => Assert.Equal((type, field, value), Configuration.ParseAssignment(text));

    /// <summary>
    /// The cases lack, in turn, the type, the equals sign, the type's name before the dot and the
    /// field's name after it. In the second, the secret runs into the field name, so the message
    /// cannot quote that part either.
    /// </summary>
    [Theory]
    [InlineData("speed=SECRET")]
    [InlineData("Tuned.speedSECRET")]
    [InlineData(".speed=SECRET")]
    [InlineData("Tuned.=SECRET")]
    public void A_malformed_assignment_is_rejected_without_repeating_its_value(string text)
    {
        var error = Assert.Throws<ConfigurationException>(() => Configuration.ParseAssignment(text));
        Assert.DoesNotContain("SECRET", error.Message);
    }

    /// <summary>
    /// SECRET marks text that must not leak. "SECRETInfinity" ends like an infinite number, and
    /// "left,SECRET" hides the marker in the second place of a list, where the message may give the
    /// position but not the name.
    /// </summary>
    [Theory]
    [InlineData("araba1", "bir")]
    [InlineData("speed", "fast")]
    [InlineData("speed", "SECRETInfinity")]
    [InlineData("enabled", "SECRET")]
    [InlineData("target", "SECRET")]
    [InlineData("targets", "left,SECRET")]
    [InlineData("click", "left")]
    public void A_value_that_does_not_fit_is_never_repeated_in_the_error(string field, string value)
    {
        var (_, tuned) = Scene();
        var error = Assert.Throws<ConfigurationException>(() => Configuration.Set(tuned, field, value));
        Assert.DoesNotContain("SECRET", error.Message);
        // Messages do name the field, so that name is removed first; otherwise letters it shares
        // with the value could look like a leak.
        Assert.DoesNotContain(value, error.Message.Replace(field, ""));
    }

    /// <summary>
    /// Both ends of a range belong to it. NaN is neither below nor above a limit and is let
    /// through, in contrast to infinity. The delay field has no upper limit, so the largest finite
    /// float fits.
    /// </summary>
    [Theory]
    [InlineData("number", "1", 1)]
    [InlineData("number", "61", 61)]
    [InlineData("share", "0", 0f)]
    [InlineData("share", "1", 1f)]
    [InlineData("share", "NaN", float.NaN)]
    [InlineData("delay", "3.4028235E+38", float.MaxValue)]
    [InlineData("delay", "NaN", float.NaN)]
    public void A_number_at_either_end_of_its_fields_range_or_not_a_number_is_taken(string field, string text, object expected)
    {
        var (_, _) = Scene();
        Ranged ranged = null!;
        new TestHost().Scene("r", s => ranged = s.Create<Ranged>("ranged")).Start("r");
        // Validate and Set have to agree: text that passes the check without a component must also
        // be accepted when it is stored.
        Configuration.Validate("Ranged", field, text);
        Configuration.Set(ranged, field, text);
        Assert.Equal(expected, Configuration.Get(ranged, Configuration.Field(typeof(Ranged), field)));
    }

    [Fact]
    public void An_override_applies_after_the_scene_builder_and_before_the_creation_steps()
    {
        var host = new TestHost().Scene("a", s =>
        {
            // The builder gives the two components different speeds, so finding 9.5 on both shows
            // that the override reaches each Tuned and wins over the builder.
            s.Create<Tuned>("first").speed = 1f;
            s.Create<Tuned>("second").speed = 2f;
            s.CreateObject("left");
        });
        host.Engine.AddOverride("Tuned", "speed", "9.5");
        // The object "left" is created after both components, so the name can only be found if
        // overrides wait for the builder to finish.
        host.Engine.AddOverride("Tuned", "target", "left");

        host.Start("a");

        Assert.All(host.Active.All<Tuned>(), t =>
        {
            Assert.Equal(9.5f, t.speed);
            // SpeedAtCreation holds the speed seen by the component's creation step; 9.5 there
            // proves the override came earlier.
            Assert.Equal(9.5f, t.SpeedAtCreation);
            Assert.Same(host.Active.Find("left"), t.target);
        });
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void An_override_is_checked_when_it_is_given()
    {
        var host = new TestHost();

        // No scene has been added or started, so the type, the field and the value's form are
        // checked by the call itself.
        Assert.Throws<ConfigurationException>(() => host.Engine.AddOverride("Tuned", "speed", "fast"));
        Assert.Throws<ConfigurationException>(() => host.Engine.AddOverride("Tuned", "nope", "1"));
        Assert.Throws<ConfigurationException>(() => host.Engine.AddOverride("Nope", "speed", "1"));
    }

    [Fact]
    public void An_override_naming_an_object_the_scene_lacks_logs_an_error_and_the_scene_still_starts()
    {
        var host = new TestHost().Scene("a", s => s.Create<Tuned>("tuned"));
        // Accepted without complaint, because whether the object exists is only known once the
        // scene has been built.
        host.Engine.AddOverride("Tuned", "target", "nowhere");

        host.Start("a");

        // A failure at this stage is logged, not thrown. The message is the one Set gives, with
        // "--set Tuned.target: " in front to show which override it came from, and the field keeps
        // its null.
        var error = Assert.Single(host.Errors);
        Assert.Equal("--set Tuned.target: target: the name given names no object in scene a", error.Message);
        Assert.Null(host.Active.First<Tuned>()!.target);
        Assert.Equal("a", host.Active.Name);
    }
}
