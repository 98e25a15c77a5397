/*
 * Hands the component types of three assemblies to GeneratedTablesCheck, which compares each
 * type's table of fields and actions with what reflection finds. Two more tests check that
 * components can be found by name after registration, and that the game and the ads make no
 * reflection calls of the kind checked.
 */
using TwinThrottle.CarGame;
using TwinThrottle.Engine.Config;

namespace TwinThrottle.Tests;

/// <summary>The game's and the ads' component tables, and those of this project's fixtures, against what reflection finds.</summary>
public class GeneratedTablesTests
{
    /// <summary>
    /// Each type becomes a test case of its own, so a failure names the component whose table is
    /// out of step.
    /// </summary>
    public static IEnumerable<object[]> Types()
        => GeneratedTablesCheck.ComponentTypes(typeof(GameScenes).Assembly, typeof(TwinThrottle.Ads.AdOverlay).Assembly, typeof(GeneratedTablesTests).Assembly);

    [Theory]
    [MemberData(nameof(Types))]
    public void Every_component_lists_the_fields_reflection_finds_in_declaration_order_and_reaches_them(Type type)
        => GeneratedTablesCheck.FieldsMatch(type);

    [Theory]
    [MemberData(nameof(Types))]
    public void Every_component_binds_the_public_actions_reflection_finds(Type type)
        => GeneratedTablesCheck.ActionsMatch(type);

    [Fact]
    public void Every_component_class_of_the_game_is_known_by_name_without_scanning()
    {
        // Registration has to come first, because the lookups by name depend on it. Abstract and
        // nested classes are left out.
        GameScenes.RegisterComponentTypes();
        foreach (var type in typeof(GameScenes).Assembly.GetTypes().Where(t => !t.IsAbstract && !t.IsNested && typeof(TwinThrottle.Engine.Objects.Component).IsAssignableFrom(t)))
            Assert.Equal(type, Configuration.FindType(type.Name));
    }

    [Theory]
    [InlineData("game")]
    [InlineData("ads")]
    public void The_game_and_the_ads_reflect_over_no_field_method_or_type(string which)
        => Assert.Empty(GeneratedTablesCheck.ReflectionCalls(which == "game" ? typeof(GameScenes).Assembly : typeof(TwinThrottle.Ads.AdOverlay).Assembly));
}
