using TwinThrottle.Engine.Audio;
using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Game;

/// <summary>
/// The garage's car chooser for two players on one screen. Each player has a current car number (1..61) and a row
/// of 61 previews, one per car. The first player steps forward with <see cref="BirinciArabarakamArttir"/>, the
/// second steps backward with <see cref="ikinciArabaraRakamAzalt"/>; every press clicks. Every frame both numbers
/// are written into the car choice flags (<see cref="GameStatsSc"/>) and only each player's current preview is shown.
/// </summary>
/// <remarks>
/// References are not tested before use: an empty one throws the platform's missing-reference error where it is used,
/// which ends that step or action there (the engine catches and logs it); whatever was done before it stays done.
/// The 122 configurable preview references, <c>araba1</c>..<c>araba61</c> and <c>aaraba1</c>..<c>aaraba61</c>, come
/// right after <c>clickSounds</c>; they are written at build time from the two lines below.
/// </remarks>
[NumberedFields("araba", GameStatsSc.CarCount, typeof(SceneObject), Heading = "Birinci arabalar", After = nameof(clickSounds), Accessor = nameof(Preview), Row = 0)]
[NumberedFields("aaraba", GameStatsSc.CarCount, typeof(SceneObject), Heading = "ikinci arabalar", After = nameof(clickSounds), Accessor = nameof(Preview), Row = 1)]
public sealed partial class MenuMAnager : Component
{
    [Configurable]
    private SoundSource? clickSounds;

    [Configurable]
    private int arabaSayisi = 1;

    [Configurable]
    private int aarabaSayisi = 1;

    /// <summary>The first player's current car number.</summary>
    internal int P1Number => arabaSayisi;

    /// <summary>The second player's current car number.</summary>
    internal int P2Number => aarabaSayisi;

    /// <summary>The preview of a row (0 first player, 1 second) and car 1..61, or null (also for any other row or car).</summary>
    internal partial SceneObject? Preview(int row, int car);

    /// <summary>Set-up step: flag 1 of each row true (nothing else written), then car 1 shown and the rest hidden, row by row.</summary>
    protected override void OnSetUp()
    {
        GameStatsSc.car1 = true;
        GameStatsSc.ccar1 = true;
        Show(0, 1);
        Show(1, 1);
    }

    /// <summary>
    /// Per-frame step: the first player's mapping, then the second player's, in full every frame. A number outside
    /// 1..61 leaves that player's flags and previews alone.
    /// </summary>
    protected override void OnFrame()
    {
        int k = arabaSayisi;
        if (k >= 1 && k <= GameStatsSc.CarCount) Apply(0, k);
        int m = aarabaSayisi;
        if (m >= 1 && m <= GameStatsSc.CarCount) Apply(1, m);
    }

    /// <summary>
    /// Button action: click, then the first player's next car: 61 and anything above it up to 2147483646 wrap to 1.
    /// The step is plain 32-bit arithmetic without overflow checks, so 2147483647 steps to -2147483648, and a number
    /// below 1 counts up by one a press until it reaches 1.
    /// </summary>
    public void BirinciArabarakamArttir()
    {
        clickSounds!.Play();
        arabaSayisi = unchecked(arabaSayisi + 1);
        if (arabaSayisi >= 62) arabaSayisi = 1;
    }

    /// <summary>
    /// Button action: click, then the second player's previous car: 1 and anything below it down to -2147483647 wrap
    /// to 61. In the same unchecked 32-bit arithmetic -2147483648 steps to 2147483647, which counts down by one a
    /// press until it reaches 61.
    /// </summary>
    public void ikinciArabaraRakamAzalt()
    {
        clickSounds!.Play();
        aarabaSayisi = unchecked(aarabaSayisi - 1);
        if (aarabaSayisi <= 0) aarabaSayisi = 61;
    }

    // Every flag of a row is written before its first preview is touched; an empty preview throws where it is
    // reached, leaving the previews after it (and the second row) as they were. A row is read and written in one
    // call each, so the step costs little more than its 244 writes.

    /// <summary>A player's mapping for car k in 1..61: flag k of the row true and the other 60 false, then preview k shown and the rest hidden.</summary>
    private void Apply(int row, int k)
    {
        Span<bool> flags = stackalloc bool[GameStatsSc.CarCount];
        flags[k - 1] = true;
        GameStatsSc.SetFlagRow(row, flags);
        Show(row, k);
    }

    /// <summary>Show a player's preview k and hide the others, in ascending order.</summary>
    private void Show(int row, int k)
    {
        var previews = new CarRow<SceneObject?>();
        PreviewRow(row, previews);
        for (int car = 1; car <= GameStatsSc.CarCount; car++) previews[car - 1]!.SetActive(car == k);
    }
}
