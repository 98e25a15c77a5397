using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Scenes;

/// <summary>A button that loads the scene named in <c>gidilecekLevel</c>.</summary>
public sealed class LevelManager : Component
{
    [Configurable]
    private string? gidilecekLevel;

    /// <summary>Hand the configured name, unchanged, to the plain load by name.</summary>
    public void LevelGit() => Engine.LoadScene(gidilecekLevel);
}
