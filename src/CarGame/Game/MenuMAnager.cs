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
/// </remarks>
public sealed class MenuMAnager : Component
{
#pragma warning disable CS0649 // set by the scene through Configuration
    [Configurable]
    private SoundSource? clickSounds;

    [Configurable(Heading = "Birinci arabalar")]
    private SceneObject? araba1;
    [Configurable]
    private SceneObject? araba2;
    [Configurable]
    private SceneObject? araba3;
    [Configurable]
    private SceneObject? araba4;
    [Configurable]
    private SceneObject? araba5;
    [Configurable]
    private SceneObject? araba6;
    [Configurable]
    private SceneObject? araba7;
    [Configurable]
    private SceneObject? araba8;
    [Configurable]
    private SceneObject? araba9;
    [Configurable]
    private SceneObject? araba10;
    [Configurable]
    private SceneObject? araba11;
    [Configurable]
    private SceneObject? araba12;
    [Configurable]
    private SceneObject? araba13;
    [Configurable]
    private SceneObject? araba14;
    [Configurable]
    private SceneObject? araba15;
    [Configurable]
    private SceneObject? araba16;
    [Configurable]
    private SceneObject? araba17;
    [Configurable]
    private SceneObject? araba18;
    [Configurable]
    private SceneObject? araba19;
    [Configurable]
    private SceneObject? araba20;
    [Configurable]
    private SceneObject? araba21;
    [Configurable]
    private SceneObject? araba22;
    [Configurable]
    private SceneObject? araba23;
    [Configurable]
    private SceneObject? araba24;
    [Configurable]
    private SceneObject? araba25;
    [Configurable]
    private SceneObject? araba26;
    [Configurable]
    private SceneObject? araba27;
    [Configurable]
    private SceneObject? araba28;
    [Configurable]
    private SceneObject? araba29;
    [Configurable]
    private SceneObject? araba30;
    [Configurable]
    private SceneObject? araba31;
    [Configurable]
    private SceneObject? araba32;
    [Configurable]
    private SceneObject? araba33;
    [Configurable]
    private SceneObject? araba34;
    [Configurable]
    private SceneObject? araba35;
    [Configurable]
    private SceneObject? araba36;
    [Configurable]
    private SceneObject? araba37;
    [Configurable]
    private SceneObject? araba38;
    [Configurable]
    private SceneObject? araba39;
    [Configurable]
    private SceneObject? araba40;
    [Configurable]
    private SceneObject? araba41;
    [Configurable]
    private SceneObject? araba42;
    [Configurable]
    private SceneObject? araba43;
    [Configurable]
    private SceneObject? araba44;
    [Configurable]
    private SceneObject? araba45;
    [Configurable]
    private SceneObject? araba46;
    [Configurable]
    private SceneObject? araba47;
    [Configurable]
    private SceneObject? araba48;
    [Configurable]
    private SceneObject? araba49;
    [Configurable]
    private SceneObject? araba50;
    [Configurable]
    private SceneObject? araba51;
    [Configurable]
    private SceneObject? araba52;
    [Configurable]
    private SceneObject? araba53;
    [Configurable]
    private SceneObject? araba54;
    [Configurable]
    private SceneObject? araba55;
    [Configurable]
    private SceneObject? araba56;
    [Configurable]
    private SceneObject? araba57;
    [Configurable]
    private SceneObject? araba58;
    [Configurable]
    private SceneObject? araba59;
    [Configurable]
    private SceneObject? araba60;
    [Configurable]
    private SceneObject? araba61;

    [Configurable(Heading = "ikinci arabalar")]
    private SceneObject? aaraba1;
    [Configurable]
    private SceneObject? aaraba2;
    [Configurable]
    private SceneObject? aaraba3;
    [Configurable]
    private SceneObject? aaraba4;
    [Configurable]
    private SceneObject? aaraba5;
    [Configurable]
    private SceneObject? aaraba6;
    [Configurable]
    private SceneObject? aaraba7;
    [Configurable]
    private SceneObject? aaraba8;
    [Configurable]
    private SceneObject? aaraba9;
    [Configurable]
    private SceneObject? aaraba10;
    [Configurable]
    private SceneObject? aaraba11;
    [Configurable]
    private SceneObject? aaraba12;
    [Configurable]
    private SceneObject? aaraba13;
    [Configurable]
    private SceneObject? aaraba14;
    [Configurable]
    private SceneObject? aaraba15;
    [Configurable]
    private SceneObject? aaraba16;
    [Configurable]
    private SceneObject? aaraba17;
    [Configurable]
    private SceneObject? aaraba18;
    [Configurable]
    private SceneObject? aaraba19;
    [Configurable]
    private SceneObject? aaraba20;
    [Configurable]
    private SceneObject? aaraba21;
    [Configurable]
    private SceneObject? aaraba22;
    [Configurable]
    private SceneObject? aaraba23;
    [Configurable]
    private SceneObject? aaraba24;
    [Configurable]
    private SceneObject? aaraba25;
    [Configurable]
    private SceneObject? aaraba26;
    [Configurable]
    private SceneObject? aaraba27;
    [Configurable]
    private SceneObject? aaraba28;
    [Configurable]
    private SceneObject? aaraba29;
    [Configurable]
    private SceneObject? aaraba30;
    [Configurable]
    private SceneObject? aaraba31;
    [Configurable]
    private SceneObject? aaraba32;
    [Configurable]
    private SceneObject? aaraba33;
    [Configurable]
    private SceneObject? aaraba34;
    [Configurable]
    private SceneObject? aaraba35;
    [Configurable]
    private SceneObject? aaraba36;
    [Configurable]
    private SceneObject? aaraba37;
    [Configurable]
    private SceneObject? aaraba38;
    [Configurable]
    private SceneObject? aaraba39;
    [Configurable]
    private SceneObject? aaraba40;
    [Configurable]
    private SceneObject? aaraba41;
    [Configurable]
    private SceneObject? aaraba42;
    [Configurable]
    private SceneObject? aaraba43;
    [Configurable]
    private SceneObject? aaraba44;
    [Configurable]
    private SceneObject? aaraba45;
    [Configurable]
    private SceneObject? aaraba46;
    [Configurable]
    private SceneObject? aaraba47;
    [Configurable]
    private SceneObject? aaraba48;
    [Configurable]
    private SceneObject? aaraba49;
    [Configurable]
    private SceneObject? aaraba50;
    [Configurable]
    private SceneObject? aaraba51;
    [Configurable]
    private SceneObject? aaraba52;
    [Configurable]
    private SceneObject? aaraba53;
    [Configurable]
    private SceneObject? aaraba54;
    [Configurable]
    private SceneObject? aaraba55;
    [Configurable]
    private SceneObject? aaraba56;
    [Configurable]
    private SceneObject? aaraba57;
    [Configurable]
    private SceneObject? aaraba58;
    [Configurable]
    private SceneObject? aaraba59;
    [Configurable]
    private SceneObject? aaraba60;
    [Configurable]
    private SceneObject? aaraba61;
#pragma warning restore CS0649

    [Configurable]
    private int arabaSayisi = 1;

    [Configurable]
    private int aarabaSayisi = 1;

    /// <summary>The first player's current car number.</summary>
    internal int P1Number => arabaSayisi;

    /// <summary>The second player's current car number.</summary>
    internal int P2Number => aarabaSayisi;

    /// <summary>The preview of a row (0 first player, 1 second) and car 1..61, or null (also for any other row or car).</summary>
    internal SceneObject? Preview(int row, int car) => row switch
    {
        0 => FirstRow(car),
        1 => SecondRow(car),
        _ => null,
    };

    /// <summary>Set-up step: flag 1 of each row true (nothing else written), then car 1 shown and the rest hidden, row by row.</summary>
    protected override void OnSetUp()
    {
        GameStatsSc.car1 = true;
        GameStatsSc.ccar1 = true;
        ShowOnly(0, 1);
        ShowOnly(1, 1);
    }

    /// <summary>Per-frame step: the first player's mapping, then the second player's, in full every frame.</summary>
    protected override void OnFrame()
    {
        Apply(0, arabaSayisi);
        Apply(1, aarabaSayisi);
    }

    /// <summary>Button action: click, then the first player's next car (61 and anything above it wrap to 1).</summary>
    public void BirinciArabarakamArttir()
    {
        clickSounds!.Play();
        arabaSayisi = unchecked(arabaSayisi + 1);
        if (arabaSayisi >= 62) arabaSayisi = 1;
    }

    /// <summary>Button action: click, then the second player's previous car (1 and anything below it wrap to 61).</summary>
    public void ikinciArabaraRakamAzalt()
    {
        clickSounds!.Play();
        aarabaSayisi = unchecked(aarabaSayisi - 1);
        if (aarabaSayisi <= 0) aarabaSayisi = 61;
    }

    /// <summary>One player's mapping: a number outside 1..61 leaves the row alone; otherwise all 61 flags, then all 61 previews.</summary>
    private void Apply(int row, int k)
    {
        if (k < 1 || k > GameStatsSc.CarCount) return;
        for (int j = 1; j <= GameStatsSc.CarCount; j++) GameStatsSc.Flag(row, j) = j == k;
        ShowOnly(row, k);
    }

    /// <summary>Show preview k of a row and hide the others, in ascending order; an empty reference throws where it is reached.</summary>
    private void ShowOnly(int row, int k)
    {
        for (int j = 1; j <= GameStatsSc.CarCount; j++) Preview(row, j)!.SetActive(j == k);
    }

    private SceneObject? FirstRow(int car) => car switch
    {
        1 => araba1,
        2 => araba2,
        3 => araba3,
        4 => araba4,
        5 => araba5,
        6 => araba6,
        7 => araba7,
        8 => araba8,
        9 => araba9,
        10 => araba10,
        11 => araba11,
        12 => araba12,
        13 => araba13,
        14 => araba14,
        15 => araba15,
        16 => araba16,
        17 => araba17,
        18 => araba18,
        19 => araba19,
        20 => araba20,
        21 => araba21,
        22 => araba22,
        23 => araba23,
        24 => araba24,
        25 => araba25,
        26 => araba26,
        27 => araba27,
        28 => araba28,
        29 => araba29,
        30 => araba30,
        31 => araba31,
        32 => araba32,
        33 => araba33,
        34 => araba34,
        35 => araba35,
        36 => araba36,
        37 => araba37,
        38 => araba38,
        39 => araba39,
        40 => araba40,
        41 => araba41,
        42 => araba42,
        43 => araba43,
        44 => araba44,
        45 => araba45,
        46 => araba46,
        47 => araba47,
        48 => araba48,
        49 => araba49,
        50 => araba50,
        51 => araba51,
        52 => araba52,
        53 => araba53,
        54 => araba54,
        55 => araba55,
        56 => araba56,
        57 => araba57,
        58 => araba58,
        59 => araba59,
        60 => araba60,
        61 => araba61,
        _ => null,
    };

    private SceneObject? SecondRow(int car) => car switch
    {
        1 => aaraba1,
        2 => aaraba2,
        3 => aaraba3,
        4 => aaraba4,
        5 => aaraba5,
        6 => aaraba6,
        7 => aaraba7,
        8 => aaraba8,
        9 => aaraba9,
        10 => aaraba10,
        11 => aaraba11,
        12 => aaraba12,
        13 => aaraba13,
        14 => aaraba14,
        15 => aaraba15,
        16 => aaraba16,
        17 => aaraba17,
        18 => aaraba18,
        19 => aaraba19,
        20 => aaraba20,
        21 => aaraba21,
        22 => aaraba22,
        23 => aaraba23,
        24 => aaraba24,
        25 => aaraba25,
        26 => aaraba26,
        27 => aaraba27,
        28 => aaraba28,
        29 => aaraba29,
        30 => aaraba30,
        31 => aaraba31,
        32 => aaraba32,
        33 => aaraba33,
        34 => aaraba34,
        35 => aaraba35,
        36 => aaraba36,
        37 => aaraba37,
        38 => aaraba38,
        39 => aaraba39,
        40 => aaraba40,
        41 => aaraba41,
        42 => aaraba42,
        43 => aaraba43,
        44 => aaraba44,
        45 => aaraba45,
        46 => aaraba46,
        47 => aaraba47,
        48 => aaraba48,
        49 => aaraba49,
        50 => aaraba50,
        51 => aaraba51,
        52 => aaraba52,
        53 => aaraba53,
        54 => aaraba54,
        55 => aaraba55,
        56 => aaraba56,
        57 => aaraba57,
        58 => aaraba58,
        59 => aaraba59,
        60 => aaraba60,
        61 => aaraba61,
        _ => null,
    };
}
