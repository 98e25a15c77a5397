using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Scenes;

/// <summary>The way out of a match: restart or menu, with an ad on every second match (placeholder until ads land).</summary>
public sealed class MatchEndAds : Component
{
    /// <summary>Matches counted since launch (process-wide).</summary>
    public static int reklamSayisi;

    public void Restart() => Engine.LoadScene(Engine.ActiveBuildIndex);
    public void Menu() => Engine.LoadScene("m");
    public void RestartWithAds() => Restart();
    public void RestartNoAds() => Restart();
    public void MenuWithAds() => Menu();
    public void MenuNoAds() => Menu();
}
