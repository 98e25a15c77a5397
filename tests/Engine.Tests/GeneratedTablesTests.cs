/*
 * Hands component types to GeneratedTablesCheck, which compares the tables' fields and actions
 * with what reflection finds, and checks the engine assembly for reflection calls.
 */
using TwinThrottle.Engine;
using TwinThrottle.Engine.Config;

namespace TwinThrottle.Tests;

/// <summary>The engine's component tables, and those of this project's fixtures, against what reflection finds.</summary>
public class GeneratedTablesTests
{
    /// <summary>
    /// Takes types from the engine and from this test assembly, so a component added to the
    /// fixtures can become a test case too.
    /// </summary>
    public static IEnumerable<object[]> Types()
        => GeneratedTablesCheck.ComponentTypes(typeof(GameEngine).Assembly, typeof(GeneratedTablesTests).Assembly);

    [Theory]
    [MemberData(nameof(Types))]
    public void Every_component_lists_the_fields_reflection_finds_in_declaration_order_and_reaches_them(Type type)
        => GeneratedTablesCheck.FieldsMatch(type);

    [Theory]
    [MemberData(nameof(Types))]
    public void Every_component_binds_the_public_actions_reflection_finds(Type type)
        => GeneratedTablesCheck.ActionsMatch(type);

    [Fact]
    public void The_engine_finds_fields_types_and_actions_without_reflecting_over_them()
        => Assert.Empty(GeneratedTablesCheck.ReflectionCalls(typeof(Configuration).Assembly));
}
