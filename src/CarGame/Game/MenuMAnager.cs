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
        ShowFirstRow(1);
        ShowSecondRow(1);
    }

    /// <summary>
    /// Per-frame step: the first player's mapping, then the second player's, in full every frame. A number outside
    /// 1..61 leaves that player's flags and previews alone.
    /// </summary>
    protected override void OnFrame()
    {
        int k = arabaSayisi;
        if (k >= 1 && k <= GameStatsSc.CarCount) ApplyFirstRow(k);
        int m = aarabaSayisi;
        if (m >= 1 && m <= GameStatsSc.CarCount) ApplySecondRow(m);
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

    // The mappings are written out car by car, one line per flag and per preview, so a frame costs little more
    // than the 244 writes themselves. Every flag of a row is written before its first preview is touched; an
    // empty preview throws where it is reached, leaving the previews after it (and the second row) as they were.

    /// <summary>The first player's mapping for car k in 1..61: flag k true and the other 60 false, then preview k shown and the rest hidden.</summary>
    private void ApplyFirstRow(int k)
    {
        GameStatsSc.car1 = k == 1;
        GameStatsSc.car2 = k == 2;
        GameStatsSc.car3 = k == 3;
        GameStatsSc.car4 = k == 4;
        GameStatsSc.car5 = k == 5;
        GameStatsSc.car6 = k == 6;
        GameStatsSc.car7 = k == 7;
        GameStatsSc.car8 = k == 8;
        GameStatsSc.car9 = k == 9;
        GameStatsSc.car10 = k == 10;
        GameStatsSc.car11 = k == 11;
        GameStatsSc.car12 = k == 12;
        GameStatsSc.car13 = k == 13;
        GameStatsSc.car14 = k == 14;
        GameStatsSc.car15 = k == 15;
        GameStatsSc.car16 = k == 16;
        GameStatsSc.car17 = k == 17;
        GameStatsSc.car18 = k == 18;
        GameStatsSc.car19 = k == 19;
        GameStatsSc.car20 = k == 20;
        GameStatsSc.car21 = k == 21;
        GameStatsSc.car22 = k == 22;
        GameStatsSc.car23 = k == 23;
        GameStatsSc.car24 = k == 24;
        GameStatsSc.car25 = k == 25;
        GameStatsSc.car26 = k == 26;
        GameStatsSc.car27 = k == 27;
        GameStatsSc.car28 = k == 28;
        GameStatsSc.car29 = k == 29;
        GameStatsSc.car30 = k == 30;
        GameStatsSc.car31 = k == 31;
        GameStatsSc.car32 = k == 32;
        GameStatsSc.car33 = k == 33;
        GameStatsSc.car34 = k == 34;
        GameStatsSc.car35 = k == 35;
        GameStatsSc.car36 = k == 36;
        GameStatsSc.car37 = k == 37;
        GameStatsSc.car38 = k == 38;
        GameStatsSc.car39 = k == 39;
        GameStatsSc.car40 = k == 40;
        GameStatsSc.car41 = k == 41;
        GameStatsSc.car42 = k == 42;
        GameStatsSc.car43 = k == 43;
        GameStatsSc.car44 = k == 44;
        GameStatsSc.car45 = k == 45;
        GameStatsSc.car46 = k == 46;
        GameStatsSc.car47 = k == 47;
        GameStatsSc.car48 = k == 48;
        GameStatsSc.car49 = k == 49;
        GameStatsSc.car50 = k == 50;
        GameStatsSc.car51 = k == 51;
        GameStatsSc.car52 = k == 52;
        GameStatsSc.car53 = k == 53;
        GameStatsSc.car54 = k == 54;
        GameStatsSc.car55 = k == 55;
        GameStatsSc.car56 = k == 56;
        GameStatsSc.car57 = k == 57;
        GameStatsSc.car58 = k == 58;
        GameStatsSc.car59 = k == 59;
        GameStatsSc.car60 = k == 60;
        GameStatsSc.car61 = k == 61;
        ShowFirstRow(k);
    }

    /// <summary>Show the first player's preview k and hide the others, in ascending order.</summary>
    private void ShowFirstRow(int k)
    {
        araba1!.SetActive(k == 1);
        araba2!.SetActive(k == 2);
        araba3!.SetActive(k == 3);
        araba4!.SetActive(k == 4);
        araba5!.SetActive(k == 5);
        araba6!.SetActive(k == 6);
        araba7!.SetActive(k == 7);
        araba8!.SetActive(k == 8);
        araba9!.SetActive(k == 9);
        araba10!.SetActive(k == 10);
        araba11!.SetActive(k == 11);
        araba12!.SetActive(k == 12);
        araba13!.SetActive(k == 13);
        araba14!.SetActive(k == 14);
        araba15!.SetActive(k == 15);
        araba16!.SetActive(k == 16);
        araba17!.SetActive(k == 17);
        araba18!.SetActive(k == 18);
        araba19!.SetActive(k == 19);
        araba20!.SetActive(k == 20);
        araba21!.SetActive(k == 21);
        araba22!.SetActive(k == 22);
        araba23!.SetActive(k == 23);
        araba24!.SetActive(k == 24);
        araba25!.SetActive(k == 25);
        araba26!.SetActive(k == 26);
        araba27!.SetActive(k == 27);
        araba28!.SetActive(k == 28);
        araba29!.SetActive(k == 29);
        araba30!.SetActive(k == 30);
        araba31!.SetActive(k == 31);
        araba32!.SetActive(k == 32);
        araba33!.SetActive(k == 33);
        araba34!.SetActive(k == 34);
        araba35!.SetActive(k == 35);
        araba36!.SetActive(k == 36);
        araba37!.SetActive(k == 37);
        araba38!.SetActive(k == 38);
        araba39!.SetActive(k == 39);
        araba40!.SetActive(k == 40);
        araba41!.SetActive(k == 41);
        araba42!.SetActive(k == 42);
        araba43!.SetActive(k == 43);
        araba44!.SetActive(k == 44);
        araba45!.SetActive(k == 45);
        araba46!.SetActive(k == 46);
        araba47!.SetActive(k == 47);
        araba48!.SetActive(k == 48);
        araba49!.SetActive(k == 49);
        araba50!.SetActive(k == 50);
        araba51!.SetActive(k == 51);
        araba52!.SetActive(k == 52);
        araba53!.SetActive(k == 53);
        araba54!.SetActive(k == 54);
        araba55!.SetActive(k == 55);
        araba56!.SetActive(k == 56);
        araba57!.SetActive(k == 57);
        araba58!.SetActive(k == 58);
        araba59!.SetActive(k == 59);
        araba60!.SetActive(k == 60);
        araba61!.SetActive(k == 61);
    }

    /// <summary>The second player's mapping for car k in 1..61: flag k true and the other 60 false, then preview k shown and the rest hidden.</summary>
    private void ApplySecondRow(int k)
    {
        GameStatsSc.ccar1 = k == 1;
        GameStatsSc.ccar2 = k == 2;
        GameStatsSc.ccar3 = k == 3;
        GameStatsSc.ccar4 = k == 4;
        GameStatsSc.ccar5 = k == 5;
        GameStatsSc.ccar6 = k == 6;
        GameStatsSc.ccar7 = k == 7;
        GameStatsSc.ccar8 = k == 8;
        GameStatsSc.ccar9 = k == 9;
        GameStatsSc.ccar10 = k == 10;
        GameStatsSc.ccar11 = k == 11;
        GameStatsSc.ccar12 = k == 12;
        GameStatsSc.ccar13 = k == 13;
        GameStatsSc.ccar14 = k == 14;
        GameStatsSc.ccar15 = k == 15;
        GameStatsSc.ccar16 = k == 16;
        GameStatsSc.ccar17 = k == 17;
        GameStatsSc.ccar18 = k == 18;
        GameStatsSc.ccar19 = k == 19;
        GameStatsSc.ccar20 = k == 20;
        GameStatsSc.ccar21 = k == 21;
        GameStatsSc.ccar22 = k == 22;
        GameStatsSc.ccar23 = k == 23;
        GameStatsSc.ccar24 = k == 24;
        GameStatsSc.ccar25 = k == 25;
        GameStatsSc.ccar26 = k == 26;
        GameStatsSc.ccar27 = k == 27;
        GameStatsSc.ccar28 = k == 28;
        GameStatsSc.ccar29 = k == 29;
        GameStatsSc.ccar30 = k == 30;
        GameStatsSc.ccar31 = k == 31;
        GameStatsSc.ccar32 = k == 32;
        GameStatsSc.ccar33 = k == 33;
        GameStatsSc.ccar34 = k == 34;
        GameStatsSc.ccar35 = k == 35;
        GameStatsSc.ccar36 = k == 36;
        GameStatsSc.ccar37 = k == 37;
        GameStatsSc.ccar38 = k == 38;
        GameStatsSc.ccar39 = k == 39;
        GameStatsSc.ccar40 = k == 40;
        GameStatsSc.ccar41 = k == 41;
        GameStatsSc.ccar42 = k == 42;
        GameStatsSc.ccar43 = k == 43;
        GameStatsSc.ccar44 = k == 44;
        GameStatsSc.ccar45 = k == 45;
        GameStatsSc.ccar46 = k == 46;
        GameStatsSc.ccar47 = k == 47;
        GameStatsSc.ccar48 = k == 48;
        GameStatsSc.ccar49 = k == 49;
        GameStatsSc.ccar50 = k == 50;
        GameStatsSc.ccar51 = k == 51;
        GameStatsSc.ccar52 = k == 52;
        GameStatsSc.ccar53 = k == 53;
        GameStatsSc.ccar54 = k == 54;
        GameStatsSc.ccar55 = k == 55;
        GameStatsSc.ccar56 = k == 56;
        GameStatsSc.ccar57 = k == 57;
        GameStatsSc.ccar58 = k == 58;
        GameStatsSc.ccar59 = k == 59;
        GameStatsSc.ccar60 = k == 60;
        GameStatsSc.ccar61 = k == 61;
        ShowSecondRow(k);
    }

    /// <summary>Show the second player's preview k and hide the others, in ascending order.</summary>
    private void ShowSecondRow(int k)
    {
        aaraba1!.SetActive(k == 1);
        aaraba2!.SetActive(k == 2);
        aaraba3!.SetActive(k == 3);
        aaraba4!.SetActive(k == 4);
        aaraba5!.SetActive(k == 5);
        aaraba6!.SetActive(k == 6);
        aaraba7!.SetActive(k == 7);
        aaraba8!.SetActive(k == 8);
        aaraba9!.SetActive(k == 9);
        aaraba10!.SetActive(k == 10);
        aaraba11!.SetActive(k == 11);
        aaraba12!.SetActive(k == 12);
        aaraba13!.SetActive(k == 13);
        aaraba14!.SetActive(k == 14);
        aaraba15!.SetActive(k == 15);
        aaraba16!.SetActive(k == 16);
        aaraba17!.SetActive(k == 17);
        aaraba18!.SetActive(k == 18);
        aaraba19!.SetActive(k == 19);
        aaraba20!.SetActive(k == 20);
        aaraba21!.SetActive(k == 21);
        aaraba22!.SetActive(k == 22);
        aaraba23!.SetActive(k == 23);
        aaraba24!.SetActive(k == 24);
        aaraba25!.SetActive(k == 25);
        aaraba26!.SetActive(k == 26);
        aaraba27!.SetActive(k == 27);
        aaraba28!.SetActive(k == 28);
        aaraba29!.SetActive(k == 29);
        aaraba30!.SetActive(k == 30);
        aaraba31!.SetActive(k == 31);
        aaraba32!.SetActive(k == 32);
        aaraba33!.SetActive(k == 33);
        aaraba34!.SetActive(k == 34);
        aaraba35!.SetActive(k == 35);
        aaraba36!.SetActive(k == 36);
        aaraba37!.SetActive(k == 37);
        aaraba38!.SetActive(k == 38);
        aaraba39!.SetActive(k == 39);
        aaraba40!.SetActive(k == 40);
        aaraba41!.SetActive(k == 41);
        aaraba42!.SetActive(k == 42);
        aaraba43!.SetActive(k == 43);
        aaraba44!.SetActive(k == 44);
        aaraba45!.SetActive(k == 45);
        aaraba46!.SetActive(k == 46);
        aaraba47!.SetActive(k == 47);
        aaraba48!.SetActive(k == 48);
        aaraba49!.SetActive(k == 49);
        aaraba50!.SetActive(k == 50);
        aaraba51!.SetActive(k == 51);
        aaraba52!.SetActive(k == 52);
        aaraba53!.SetActive(k == 53);
        aaraba54!.SetActive(k == 54);
        aaraba55!.SetActive(k == 55);
        aaraba56!.SetActive(k == 56);
        aaraba57!.SetActive(k == 57);
        aaraba58!.SetActive(k == 58);
        aaraba59!.SetActive(k == 59);
        aaraba60!.SetActive(k == 60);
        aaraba61!.SetActive(k == 61);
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
