using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Scenes;

/// <summary>
/// A button that loads another scene: <see cref="LevelGit"/> hands the name in <c>gidilecekLevel</c>, unchanged,
/// to the engine's plain load by name. It tests nothing and keeps no guard, so every press is one load request.
/// </summary>
public sealed class LevelManager : Component
{
#pragma warning disable CS0649 // set by the scene through Configuration
    [Configurable]
    private string? gidilecekLevel;
#pragma warning restore CS0649

    /// <summary>Hand the configured name, unchanged, to the plain load by name.</summary>
    public void LevelGit() => Engine.LoadScene(gidilecekLevel);
}
