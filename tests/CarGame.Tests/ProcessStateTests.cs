/*
 * Checks that the static state shared by tests in one process, the car flags and the ad counter,
 * is back at its starting values after TestRig.ResetProcess and after TestRig.Game.
 */
using TwinThrottle.CarGame.Game;
using TwinThrottle.CarGame.Scenes;

namespace TwinThrottle.Tests;

public class ProcessStateTests
{
    [Fact]
    public void The_one_reset_leaves_the_flags_and_the_match_counter_as_a_new_process_has_them()
    {
        for (int car = 1; car <= GameStatsSc.CarCount; car++)
        {
            // Multiples of 3 go into set 0 and multiples of 5 into set 1, so car 1 is written
            // false in both and the reset has to turn it on again.
            GameStatsSc.Set(0, car, car % 3 == 0);
            GameStatsSc.Set(1, car, car % 5 == 0);
        }
        MatchEndAds.reklamSayisi = 41;

        TestRig.ResetProcess();

        Assert.Equal(new[] { 1 }, GarageTestRun.Flags(0));
        Assert.Equal(new[] { 1 }, GarageTestRun.Flags(1));
        Assert.Equal(0, MatchEndAds.reklamSayisi);
    }

    [Fact]
    public void Every_game_set_up_starts_from_a_new_process_state()
    {
        GameStatsSc.Set(0, 7, true);
        MatchEndAds.reklamSayisi = 5;

        var rig = TestRig.Game();

        Assert.Equal(new[] { 1 }, GarageTestRun.Flags(0));
        Assert.Equal(0, MatchEndAds.reklamSayisi);
        Assert.NotNull(rig.Boot);
    }
}
