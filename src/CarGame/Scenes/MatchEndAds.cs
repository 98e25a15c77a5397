using System.Collections;
using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Routines;

namespace TwinThrottle.CarGame.Scenes;

/// <summary>
/// The way out of a match: restart (reload this scene by its build index) or menu (load "m").
/// Matches are counted for the whole process in <see cref="reklamSayisi"/> (in network play the joining machine takes
/// the host's count as the friend joins, <see cref="TakeCount"/>); every
/// <c>kacincidaReklam</c>-th match ends with an interstitial ad, and the component shows the plain pair or the
/// ad pair of end buttons to match. After the press (and the ad, when one is due) the scene change waits for
/// the end of the frame and <c>afterAdDelayRealtime</c> seconds of real time, then loads in the background.
/// </summary>
public sealed class MatchEndAds : Component
{
    private const string MenuScene = GameScenes.Garage;

#pragma warning disable CS0649 // set by the scene through the configuration

    [Configurable(Heading = "Ads Manager Reference")]
    private InterstitialAdManager? adManager;

    [Configurable(Heading = "Reklamsız butonlar (normal)")]
    private SceneObject? restartBtn;

    [Configurable]
    private SceneObject? menuBtn;

    [Configurable(Heading = "Reklamlı butonlar")]
    private SceneObject? restartBtnAds;

    [Configurable]
    private SceneObject? menuBtnAds;
#pragma warning restore CS0649

    [Configurable(Heading = "Ayarlar", Description = "Kaçıncı restart/menu tıklamasında reklam gösterilsin. 2 = her 2.de bir.")]
    private int kacincidaReklam = 2;

    [Configurable(Description = "Reklam kapandıktan sonra sahne yüklemeden önce realtime bekleme (ANR azaltır).")]
    private float afterAdDelayRealtime = 0.5f;

    [Configurable(Description = "Reklam gösterilmeyecek durumda bile sahne geçişinden önce 1 frame bekle.")]
    private bool waitOneFrameBeforeSceneLoad = true;

    /// <summary>Matches counted since launch, for the whole process; a press on a match whose ad is due sets it to 0.</summary>
    public static int reklamSayisi;

    private bool _clicked;
    private bool _showAdThisTime;

    /// <summary>
    /// In network play, the joining machine takes the host's count of matches as the friend joins, so both show the
    /// same pair of end buttons and go through the ad together; the count goes on as ever from there.
    /// </summary>
    internal static void TakeCount(int count) => reklamSayisi = Math.Max(0, count);

    /// <summary>Put the match counter back to its launch value.</summary>
    internal static void ResetForTests() => reklamSayisi = 0;

    /// <summary>This match ends with an ad (decided at set-up).</summary>
    internal bool ShowAdThisTime => _showAdThisTime;

    /// <summary>A press has been accepted; further presses are ignored.</summary>
    internal bool Clicked => _clicked;

    protected override void OnSetUp()
    {
        _clicked = false;
        reklamSayisi++;
        _showAdThisTime = kacincidaReklam > 0 && reklamSayisi >= kacincidaReklam;
        SetActiveSafe(restartBtn, !_showAdThisTime);
        SetActiveSafe(menuBtn, !_showAdThisTime);
        SetActiveSafe(restartBtnAds, _showAdThisTime);
        SetActiveSafe(menuBtnAds, _showAdThisTime);
    }

    /// <summary>Leave the match by reloading the current scene (after the ad, when one is due).</summary>
    public void Restart() => Leave(StartReload);

    /// <summary>Leave the match by loading the menu scene "m" (after the ad, when one is due).</summary>
    public void Menu() => Leave(StartMenuLoad);

    /// <summary>Same as <see cref="Restart"/>; whether an ad shows is this match's decision, not the button's.</summary>
    public void RestartWithAds() => Restart();

    /// <summary>Same as <see cref="Restart"/>.</summary>
    public void RestartNoAds() => Restart();

    /// <summary>Same as <see cref="Menu"/>; whether an ad shows is this match's decision, not the button's.</summary>
    public void MenuWithAds() => Menu();

    /// <summary>Same as <see cref="Menu"/>.</summary>
    public void MenuNoAds() => Menu();

    private void Leave(Action startLoad)
    {
        if (_clicked) return;
        _clicked = true;

        if (_showAdThisTime)
        {
            reklamSayisi = 0;
            if (Exists(adManager))
            {
                adManager.ShowInterstitial(() => StartRoutine(DelayRealtimeThen(startLoad)));
                return;
            }
        }

        StartRoutine(DelayRealtimeThen(startLoad));
    }

    private void StartReload() => StartRoutine(ReloadCurrentSceneAsync());

    private void StartMenuLoad() => StartRoutine(LoadMenuSceneAsync());

    private static void SetActiveSafe(SceneObject? go, bool active)
    {
        if (Exists(go)) go.SetActive(active);
    }

    private IEnumerator DelayRealtimeThen(Action? after)
    {
        if (waitOneFrameBeforeSceneLoad) yield return Waits.FrameEnd;

        float delay = afterAdDelayRealtime; // read now, not when the routine started
        if (delay > 0f) yield return Waits.Seconds(delay);

        after?.Invoke();
    }

    private IEnumerator ReloadCurrentSceneAsync()
    {
        var load = Engine.LoadSceneInBackground(Engine.ActiveBuildIndex);
        if (load == null) yield break; // the engine has logged which scene it could not load
        while (!load.IsDone) yield return Waits.NextFrame;
    }

    private IEnumerator LoadMenuSceneAsync()
    {
        var load = Engine.LoadSceneInBackground(MenuScene);
        if (load == null) yield break;
        while (!load.IsDone) yield return Waits.NextFrame;
    }
}
