/*
 * Plays whole matches headless in the arenas and checks what comes out: starting marks, scores,
 * round reasons, surfaces, hazards and timings. A test builds a MatchRun for a scene and seed,
 * swaps in drivers or writes positions and velocities straight onto the cars, steps frames until a
 * condition holds, then reads the director, the deck or the yard. Setup done after UntilFight
 * matters, since the countdown and a new round set the stage again. The second class does the same
 * for the garage, where a press of the chooser's buttons must reach the Play button's target scene
 * and the saved settings. Frame counts are written as 60 to the second throughout.
 */
using System.Text.Json;
using System.Numerics;
using Jitter2.LinearMath;
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Arenas;
using TwinThrottle.CarGame.Game;
using TwinThrottle.CarGame.Garage;
using TwinThrottle.CarGame.Match;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Scenes;
using TwinThrottle.CarGame.Vehicles;
using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Input;

namespace TwinThrottle.Tests;

/// <summary>The arenas: each a whole match of its own, with its own ground and twist.</summary>
public class ArenaTests
{
    /// <summary>
    /// One row for each entry of ArenaList, so an arena added to the list is put through every
    /// theory that uses this data.
    /// </summary>
    public static TheoryData<string> Arenas => new(ArenaList.All.Select(a => a.Scene));

    /// <summary>A driver that does the same every step.</summary>
    private sealed class SteadyDriver(DriveInput input) : IDriver
    {
        public bool Horn => false;
        public void ReadFrame(InputState input) { }
        /// <summary>
        /// Returns the input given to the constructor; the parameter of ReadFrame that shares its
        /// name hides it only inside that method.
        /// </summary>
        public DriveInput Next(in DriverView view, float dt) => input;
    }

    /// <summary>A driver that aims at the rival at full throttle: two of them push head-on.</summary>
    private sealed class Pusher : IDriver
    {
        public bool Horn => false;
        public void ReadFrame(InputState input) { }
        public DriveInput Next(in DriverView view, float dt)
        {
            // Without a rival in view there is nothing to aim at, so the car drives straight on at
            // full throttle.
            if (view.Opponent is not { } rival) return new DriveInput(1f, 0f);
            var to = rival.Position - view.Me.Position;
            var fwd = view.Me.Forward;
            // The vertical part of the cross product of heading and offset: its sign tells the
            // side, its size is distance times the sine of the angle between them.
            float side = fwd.Z * to.X - fwd.X * to.Z; // > 0: the rival is to the right
            float ahead = JVector.Dot(fwd, to);
            // Dividing by the distance leaves the sine, and the factor 3 gives full lock from a
            // sine of 1/3, about 19 degrees. A side of 1 at 10 m steers 0.3. The floor of 1 keeps
            // cars that touch from dividing by nearly zero.
            float steer = Math.Clamp(side / Math.Max(1f, to.Length()) * 3f, -1f, 1f);
            // Behind the car the sine shrinks again and would steer least when the rival is
            // straight astern, so full lock is used; a side of exactly 0 picks +1 so that the car
            // still turns.
            if (ahead < 0) steer = side >= 0 ? 1f : -1f;
            return new DriveInput(1f, steer);
        }
    }

    /// <summary>
    /// Takes a factory rather than a driver so that it is called once per car and the two never
    /// share an instance.
    /// </summary>
    private static void Drive(MatchRun run, Func<IDriver> driver)
    {
        run.Director.CarOf(1)!.Driver = driver();
        run.Director.CarOf(2)!.Driver = driver();
    }

    [Theory]
    [MemberData(nameof(Arenas))]
    public void Every_arena_holds_the_whole_match_under_its_own_build_index(string scene)
    {
        var run = MatchRun.Arena(props: true, scene: scene);
        var info = ArenaList.All.Single(a => a.Scene == scene);
        Assert.Equal(info.BuildIndex, run.Engine.ActiveBuildIndex);
        Assert.NotNull(run.Scene.First<ManagerGameSC>());
        Assert.NotNull(run.Scene.First<SpeedSc>());
        Assert.NotNull(run.Scene.First<MatchEndAds>());
        Assert.NotNull(run.Scene.First<InterstitialAdManager>());
        // The props are asked for in the call above; this count depends on that argument.
        Assert.Equal(8, run.First<RandomSpawnerSC>().Spawned.Count);
        Assert.Equal(2, run.First<ArenaWorld>().Cars.Count);
        foreach (var button in new[] { ButtonNames.Pause, ButtonNames.SlowMotion })
            Assert.NotNull(run.Engine.FindPressable(button));
        // Pins the constant, because other tests here write the winning score as a plain 3.
        Assert.Equal(MatchDirector.WinningScore, 3);
        Assert.Empty(run.ErrorMessages);
    }

    [Theory]
    [MemberData(nameof(Arenas))]
    public void Restart_reloads_the_same_arena_and_menu_returns_to_the_garage(string scene)
    {
        var run = MatchRun.Arena(scene: scene);
        Assert.True(run.Press(ButtonNames.Pause));
        Assert.True(run.Press(ButtonNames.Restart));
        // A restart keeps the scene's name, so the name alone cannot show that the reload is done.
        // The wait also asks for a MatchEndAds not yet clicked and for the counter kept on its
        // type to read 2.
        run.RunUntil(() => run.Engine.ActiveScene!.First<MatchEndAds>() is { } ends && !ends.Clicked && run.Engine.ActiveScene.Name == scene && run.Engine.Routines != null
                           && MatchEndAds.reklamSayisi == 2);
        Assert.Equal(scene, run.Scene.Name);
        Assert.True(run.Press(ButtonNames.Pause));
        Assert.True(run.Press(ButtonNames.MenuAd));
        // The menu button may bring up an overlay first or go straight to the garage; either ends
        // this wait, and the overlay is closed only if the garage is not there yet.
        run.RunUntil(() => run.Engine.Overlay is { IsVisible: true } || run.Scene.Name == GameScenes.Garage);
        if (run.Scene.Name != GameScenes.Garage) Assert.True(run.Press(ButtonNames.AdClose));
        run.RunUntil(() => run.Scene.Name == GameScenes.Garage);
    }

    [Theory]
    [MemberData(nameof(Arenas))]
    public void Rounds_start_from_varied_marks_mirrored_through_the_centre_and_pointed_into_the_fight(string scene)
    {
        var run = MatchRun.Arena(props: true, scene: scene);
        var marks = new List<(Vector3 P1, float H1)>();
        // Player 2 is put out every time, so player 1 reaches the winning score of 3 in the third
        // round and the loop breaks there. That leaves three marks, and the check after the loop
        // needs all three to differ when rounded to 0.1 m.
        for (int round = 0; round < 4; round++)
        {
            var c1 = run.Director.CarOf(1)!;
            var c2 = run.Director.CarOf(2)!;
            var (p1, p2) = (c1.Where(), c2.Where());
            Assert.Equal(-p1.X, p2.X, 0.01f);
            Assert.Equal(-p1.Z, p2.Z, 0.01f);
            float h1 = c1.Heading(), h2 = c2.Heading();
            // Opposite headings differ by half a turn, and Wrap removes whole turns: 0.5 and -2.64
            // give -6.28, which wraps to 0.
            Assert.Equal(0f, RoundStarts.Wrap(h2 - h1 - MathF.PI), 0.01f);
            // at the rival, or a little off it across the deck
            float toRival = MathF.Atan2(p2.X - p1.X, p2.Z - p1.Z);
            // Headings are measured as Atan2(X, Z), so 0 looks along +Z; the wrap keeps a
            // difference across the ±π seam from reading as almost a full turn.
            float turn = MathF.Abs(RoundStarts.Wrap(h1 - toRival));
            Assert.True(turn <= RoundStarts.MostTurn + 0.01f, $"player 1 at {p1} heading {h1} is turned {turn:0.00} rad off the rival at {p2}");
            float r = new Vector2(p1.X, p1.Z).Length();
            Assert.InRange(r, run.Director.StartNearest - 0.01f, run.Director.StartFarthest + 0.01f);
            marks.Add((p1, h1));
            // the next round: player 2 out
            run.UntilFight();
            // Thirty metres below the deck counts as a fall, which ends the round without any
            // driving.
            c2.Body!.Position = new JVector(0, -30, 0);
            run.RunUntil(() => run.Director.Phase == MatchPhase.Countdown || run.Director.Over);
            if (run.Director.Over) break;
        }
        Assert.True(marks.Select(m => (MathF.Round(m.P1.X, 1), MathF.Round(m.P1.Z, 1))).Distinct().Count() >= 3, "the marks should vary from round to round");
    }

    [Fact]
    public void Holding_the_throttle_against_an_idle_rival_no_longer_wins_the_match()
    {
        var run = MatchRun.Arena();
        run.Key(Key.W, true);
        // Ten minutes of frames. Only player 1's score is checked afterwards, so the match may end
        // for player 2 or still be undecided.
        run.RunUntil(() => run.Director.Over, 60 * 60 * 10);
        Assert.True(run.Director.ScoreP1 < MatchDirector.WinningScore, $"player 1 won {run.Director.ScoreP1}:{run.Director.ScoreP2} on the throttle alone");
    }

    [Fact]
    public void The_same_seed_gives_the_same_marks_and_the_arenas_never_draw_from_the_shared_generator()
    {
        (Vector3, float, int) Play(string scene)
        {
            var run = MatchRun.Arena(props: true, seed: 21, scene: scene);
            // Read before the fight starts, while the car still stands where the round put it.
            var mark = run.Director.CarOf(1)!.Where();
            run.UntilFight();
            run.Frames(60 * 25);
            // The last value is a fingerprint of the shared generator: one extra draw anywhere
            // earlier in the run would shift the sequence and give another number here.
            return (mark, run.Director.CarOf(1)!.Heading(), run.Engine.Random.Range(0, int.MaxValue));
        }
        var ring = Play(GameScenes.Arena);
        // Compares the floats exactly, so the second run must repeat 25 seconds of physics bit for
        // bit.
        Assert.Equal(ring, Play(GameScenes.Arena));
        // the same props placed, then the mesa's crumbling and the yard's hazards drew from their own generators
        Assert.Equal(ring.Item3, Play(GameScenes.Crumble).Item3);
        // Only the generator's next number is compared across arenas, since marks and headings may
        // rightly differ on other ground.
        Assert.Equal(ring.Item3, Play(GameScenes.Hazards).Item3);
    }

    // ------------------------------------------------------------------ the crumbling mesa

    private static List<int> Fallen(CrumblingDeck deck)
        => Enumerable.Range(0, deck.BlockCount).Where(i => deck.StateOf(i) != CrumblingDeck.BlockState.Solid).ToList();

    [Fact]
    public void The_mesas_edge_crumbles_away_in_mirrored_pairs_from_the_outside_in_and_comes_back_next_round()
    {
        var run = MatchRun.Arena(scene: GameScenes.Crumble);
        var deck = run.First<CrumblingDeck>();
        int all = deck.BlockCount;
        Assert.True(all > 100, $"{all} blocks");
        run.UntilFight();
        // Stops ten frames short of the first crack, when the deck must still be whole.
        run.Frames((int)(CrumblingDeck.FirstCrack * 60) - 10);
        Assert.Equal(all, deck.SolidCount);
        run.Frames(60 * 12);
        // Fallen lists every block that is not solid, so blocks that are still cracking are
        // counted too.
        var fallen = Fallen(deck);
        Assert.InRange(fallen.Count, 20, 40);
        // Each block needs a partner at the negated centre: one at (12, 0, 3) needs one at (-12,
        // 0, -3). All three coordinates are negated, so this also relies on block centres lying at
        // a height near 0.
        Assert.All(fallen, i => Assert.Contains(fallen, j => Vector3.Distance(deck.CentreOf(j), -deck.CentreOf(i)) < 0.01f));
        Assert.All(fallen, i => Assert.True(deck.CentreOf(i).Length() > 11f, $"block {i} at {deck.CentreOf(i)} fell before the edge"));
        Assert.True(deck.IntactRadius < CrumblingDeck.Radius);
        // The world's platform radius has to follow the deck as it shrinks, and return to full
        // size with it in the next round.
        Assert.Equal(deck.IntactRadius, run.First<ArenaWorld>().PlatformRadius);
        // a block that has fallen no longer holds anything up
        int gone = fallen.First(i => deck.StateOf(i) != CrumblingDeck.BlockState.Cracking);
        // The ray starts 2 m above the block's centre and runs 4 m down, so it would meet a block
        // still in place. Cracking blocks were left out of the choice because they have not
        // dropped yet.
        var above = deck.CentreOf(gone) + new Vector3(0, 2, 0);
        Assert.False(DriveSurface.Cast(run.First<ArenaWorld>().World, ArenaMath.ToJ(above), new JVector(0, -4, 0), out _, out _));

        run.Director.CarOf(2)!.Body!.Position = new JVector(0, -30, 0);
        run.RunUntil(() => run.Director.Phase == MatchPhase.Countdown);
        Assert.Equal(all, deck.SolidCount);
        Assert.Equal(CrumblingDeck.Radius, run.First<ArenaWorld>().PlatformRadius);
    }

    [Fact]
    public void The_mesa_crumbles_the_same_way_for_the_same_seed_and_otherwise_for_another()
    {
        List<int> Crumbled(int seed)
        {
            var run = MatchRun.Arena(seed: seed, scene: GameScenes.Crumble);
            run.UntilFight();
            run.Frames(60 * 10);
            return Fallen(run.First<CrumblingDeck>());
        }
        // Fallen returns indices in ascending order, so comparing two lists compares which blocks
        // went, not the order they went in.
        var first = Crumbled(3);
        Assert.Equal(first, Crumbled(3));
        Assert.NotEqual(first, Crumbled(4));
    }

    [Fact]
    public void A_car_on_a_block_that_falls_falls_with_it_and_loses_the_round()
    {
        var run = MatchRun.Arena(scene: GameScenes.Crumble);
        run.UntilFight();
        run.Frames(60 * 30);
        var deck = run.First<CrumblingDeck>();
        int hole = Fallen(deck).First();
        var car = run.Director.CarOf(2)!;
        var at = deck.CentreOf(hole);
        // Set just above the hole with its speed cleared on the next line, so the car drops
        // straight through instead of drifting onto a neighbouring block.
        car.Body!.Position = new JVector(at.X, 1.2f, at.Z);
        car.Body.Velocity = JVector.Zero;
        run.RunUntil(() => run.Director.Phase != MatchPhase.Fight, 300);
        Assert.Equal(1, run.Director.ScoreP1);
        Assert.Equal("Player 2 fell off the edge", run.Director.RoundReason);
    }

    // ------------------------------------------------------------------ the ice rink

    [Fact]
    public void On_the_ice_the_tyres_hold_far_less_and_a_coasting_car_rolls_farther()
    {
        (float Grip, float Coast, float Slide) Try(string scene)
        {
            var run = MatchRun.Arena(scene: scene);
            run.UntilFight();
            run.FaceOff(apart: 20f);
            var car = run.Director.CarOf(1)!;
            car.Body!.Velocity = new JVector(0, 0, -10f);
            car.InputOverride = DriveInput.None;
            // Two frames let the vehicle take its reading of the ground under the new position
            // before the grip is read.
            run.Frames(2);
            float grip = car.Vehicle!.SurfaceGrip;
            var from = car.Where();
            run.Frames(60);
            // The car rolls towards -Z, so the start minus the end gives a positive distance.
            float coast = from.Z - car.Where().Z;
            // a hard turn at speed: on ice the tyres cannot turn the car as far off its line
            run.FaceOff(apart: 20f);
            // The first part has slowed and moved the car, so the turn starts afresh from the same
            // place and speed; otherwise the coasting would colour the result.
            car.Body.Velocity = new JVector(0, 0, -10f);
            car.InputOverride = new DriveInput(0f, 1f);
            run.Frames(45);
            var v = car.Velocity;
            // The angle between the velocity and -Z, the line it set out on: 0 when straight, and
            // for a velocity of (3, 0, -9) about 0.32 rad. It follows the motion, not the nose, so
            // a car that spins while sliding straight on scores low.
            float turned = MathF.Abs(MathF.Atan2(v.X, -v.Z));
            return (grip, coast, turned);
        }
        var tarmac = Try(GameScenes.Arena);
        var ice = Try(GameScenes.Ice);
        Assert.Equal(1f, tarmac.Grip, 0.01f);
        Assert.Equal(DriveSurface.Ice.Grip, ice.Grip, 0.01f);
        Assert.True(ice.Coast > tarmac.Coast + 0.3f, $"coasting 1 s: {ice.Coast:0.00} m on ice, {tarmac.Coast:0.00} m on tarmac");
        Assert.True(ice.Slide < tarmac.Slide * 0.6f, $"the line of motion turned {ice.Slide:0.00} rad on ice, {tarmac.Slide:0.00} rad on tarmac");
    }

    // ------------------------------------------------------------------ the sweeper yard

    [Fact]
    public void The_arm_stands_still_in_the_countdown_and_sweeps_round_once_the_round_is_on()
    {
        var run = MatchRun.Arena(scene: GameScenes.Hazards);
        var yard = run.First<HazardYard>();
        float start = yard.ArmAngle;
        run.Frames(60);
        Assert.Equal(start, yard.ArmAngle, 0.001f);
        run.UntilFight();
        run.Frames(120);
        float swept = MathF.Abs(RoundStarts.Wrap(yard.ArmAngle - start));
        // 120 frames are 2 seconds, hence the factor 2; the margins allow for the arm gathering
        // speed. The wrapped difference is only a true reading while the arm covers less than half
        // a turn in that time.
        Assert.InRange(swept, HazardYard.ArmSpeed * 2f * 0.8f, HazardYard.ArmTopSpeed * 2f * 1.1f);
    }

    /// <summary>
    /// The yard's fight a few frames in: the arm's angle, the direction along it and the direction <paramref name="lead"/>
    /// radians ahead of it in its sweep.
    /// </summary>
    private static (MatchRun Run, float Yaw, Vector3 Along, Vector3 Ahead) FightBesideTheArm(float lead)
    {
        var run = MatchRun.Arena(scene: GameScenes.Hazards);
        var yard = run.First<HazardYard>();
        run.UntilFight();
        // The arm must be moving before its direction is read: the sign of a zero turn speed is 0,
        // which would put the ahead direction right on the arm.
        run.Frames(5);
        float yaw = yard.ArmAngle;
        float dir = MathF.Sign(yard.ArmTurnSpeed);
        var along = Vector3.Transform(Vector3.UnitX, ArenaMath.Yaw(yaw));
        var ahead = Vector3.Transform(Vector3.UnitX, ArenaMath.Yaw(yaw + dir * lead));
        return (run, yaw, along, ahead);
    }

    [Fact]
    public void The_arm_pushes_a_car_standing_in_its_way()
    {
        var (run, yaw, along, ahead) = FightBesideTheArm(0.35f);
        // a car just ahead of the arm's sweep, halfway along it
        var car = run.Director.CarOf(1)!;
        // At 5.5 m out, 0.35 rad of lead leaves the car's centre about 1.9 m from the arm's line
        // (5.5 × sin 0.35).
        var at = ahead * 5.5f;
        car.Vehicle!.PlaceAt(at with { Y = 0 }, ArenaMath.Yaw(yaw));
        var from = car.Where();
        run.Frames(90);
        Assert.True(Vector3.Distance(car.Where(), from) > 1f, $"the car stayed at {car.Where()} (arm along {along})");
    }

    [Fact]
    public void A_car_held_flank_on_against_the_arm_is_swept_out_along_it_rather_than_carried_round()
    {
        var (run, yaw, along, ahead) = FightBesideTheArm(0.3f);
        // a car just ahead of the sweep, lying along the bar (its tyres would hold it against sliding round)
        var lying = Math.Abs(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, ArenaMath.Yaw(yaw)), along)) > 0.9f ? yaw : yaw + MathF.PI / 2;
        var car = run.Director.CarOf(1)!;
        // The arm lies along X and a car's nose along Z, both turned by the same yaw, so their dot
        // product is near 0 and the car gets the extra quarter turn that lays it along the bar.
        // Its centre is about 1.2 m from the arm's line.
        car.Vehicle!.PlaceAt((ahead * 4.2f) with { Y = 0 }, ArenaMath.Yaw(lying));
        // Height is dropped so that only the distance from the hub counts, even if the car is
        // lifted or leaves the deck.
        float from = (car.Where() with { Y = 0 }).Length();
        run.Frames(150);
        float to = (car.Where() with { Y = 0 }).Length();
        Assert.True(to > from + 2.5f, $"the car went from {from:0.0} m to {to:0.0} m from the hub");
    }

    [Fact]
    public void A_bumper_kicks_a_car_that_comes_close_away_from_it()
    {
        var run = MatchRun.Arena(scene: GameScenes.Hazards);
        var yard = run.First<HazardYard>();
        run.UntilFight();
        var car = run.Director.CarOf(2)!;
        var bumper = yard.Bumper(0);
        var outward = Vector3.Normalize(bumper);
        // rolling gently towards the bumper from the edge's side, out of the arm's reach
        car.Vehicle!.PlaceAt(bumper + outward * 3.4f, ArenaMath.Yaw(MathF.Atan2(-outward.X, -outward.Z)));
        // Jitter may have put a resting body to sleep, so it is woken before it is given a speed.
        car.Body!.SetActivationState(true);
        car.Body.Velocity = ArenaMath.ToJ(outward * -4f);
        run.Frames(30);
        Assert.True(yard.Kicks >= 1, $"no kick: the car is at {car.Where()}, the bumper at {bumper}");
        var v = ArenaMath.ToN(car.Velocity);
        var away = Vector3.Normalize(car.Where() with { Y = 0 } - bumper);
        // The car came in at 4 m/s, so leaving at more than 5 shows that the bumper added speed
        // and did not merely bounce it back.
        Assert.True(Vector3.Dot(v, away) > 5f, $"moving {v} after the kick");
    }

    // ------------------------------------------------------------------ the end of a round that drags on

    [Theory]
    [MemberData(nameof(Arenas))]
    public void Two_idle_cars_go_to_sudden_death_and_the_match_ends_within_ten_minutes(string scene)
    {
        var run = MatchRun.Arena(props: true, scene: scene);
        Drive(run, () => new SteadyDriver(DriveInput.None));
        run.UntilFight();
        run.RunUntil(() => run.Director.SuddenDeath || run.Director.Phase != MatchPhase.Fight, 60 * 70);
        // An arena's own hazards may end the round before sudden death; the timing is checked only
        // when the fight is still on.
        if (run.Director.Phase == MatchPhase.Fight)
        {
            // The wait stops on the first frame of sudden death, so the clock may be off by three
            // frames at most.
            Assert.Equal(MatchDirector.SuddenDeathAfter, run.Director.FightTime, 0.05f);
            Assert.True(run.Director.SafeRadius <= run.Director.Extent);
        }
        run.RunUntil(() => run.Director.Over, 60 * 600);
        Assert.True(run.Director.MatchTime < 600f, $"the match took {run.Director.MatchTime} s");
        Assert.Equal(3, Math.Max(run.Director.ScoreP1, run.Director.ScoreP2));
    }

    [Theory]
    [MemberData(nameof(Arenas))]
    public void Two_equal_cars_pushing_head_on_end_their_match_within_ten_minutes(string scene)
    {
        var run = MatchRun.Arena(scene: scene);
        Drive(run, () => new Pusher());
        run.RunUntil(() => run.Director.Over, 60 * 600);
        Assert.True(run.Director.MatchTime < 600f, $"the match took {run.Director.MatchTime} s");
        Assert.Empty(run.ErrorMessages);
    }

    [Fact]
    public void In_sudden_death_the_closing_ring_catches_the_car_farther_out()
    {
        var run = MatchRun.Arena();
        Drive(run, () => new SteadyDriver(DriveInput.None));
        run.UntilFight();
        run.FaceOff();
        var c1 = run.Director.CarOf(1)!;
        c1.Vehicle!.PlaceAt(new Vector3(0, 0, 4f), ArenaMath.Yaw(MathF.PI)); // player 1 nearer the centre
        run.RunUntil(() => run.Director.Phase != MatchPhase.Fight, 60 * 100);
        Assert.Equal((1, 0), (run.Director.ScoreP1, run.Director.ScoreP2));
        Assert.Equal("Player 2 was caught outside the closing ring", run.Director.RoundReason);
        // The ring closes evenly from the full extent to nothing, so it reaches player 2, 8 m out,
        // after the share 1 - 8 / extent of the closing time. With an extent of 16 m that is half
        // of it.
        float closedAt = MatchDirector.SuddenDeathAfter + MatchDirector.ClosingSeconds * (1f - 8f / run.Director.Extent);
        Assert.InRange(run.Director.FightTime, closedAt - 0.5f, closedAt + 0.5f);
    }

    [Fact]
    public void Late_in_a_long_match_every_round_starts_in_sudden_death()
    {
        var run = MatchRun.Arena();
        Assert.Equal(420f, run.Director.LateMatchAfter);
        // Lowered from the default checked above so that the match grows long within its first
        // half minute of play.
        run.Director.LateMatchAfter = 20f;
        Drive(run, () => new SteadyDriver(DriveInput.None));
        run.UntilFight();
        run.RunUntil(() => run.Director.MatchTime > 20f, 60 * 30);
        run.Frames(2);
        Assert.True(run.Director.SuddenDeath, "the round on when the match grew long goes to sudden death at once");
        run.RunUntil(() => run.Director.Round == 2 && run.Director.Phase == MatchPhase.Fight, 60 * 60);
        run.Frames(2);
        Assert.True(run.Director.SuddenDeath, "the next round starts in sudden death");
        // Two frames into the round the ring is already smaller than the deck, so it closes from
        // the start of the fight.
        Assert.True(run.Director.SafeRadius < run.Director.Extent);
    }

    [Fact]
    public void A_machine_alone_dumps_the_seconds_to_sudden_death_then_the_closing_rings_radius()
    {
        var run = MatchRun.Arena();
        Drive(run, () => new SteadyDriver(DriveInput.None));
        run.UntilFight();
        run.Frames(60);
        var before = SuddenDeathDump(run);
        Assert.False(before.GetProperty("active").GetBoolean());
        // One second of the fight has gone, so the time left is the full wait less 1, give or take
        // 0.2.
        Assert.InRange(before.GetProperty("secondsLeft").GetSingle(), MatchDirector.SuddenDeathAfter - 1.2f, MatchDirector.SuddenDeathAfter - 0.8f);
        Assert.Equal(JsonValueKind.Null, before.GetProperty("ringRadius").ValueKind);

        // Puts the limit half a second ahead, so sudden death begins midway through the next 60
        // frames and the ring has started to close but is far from shut.
        run.Director.LateMatchAfter = run.Director.MatchTime + 0.5f;
        run.Frames(60);
        var during = SuddenDeathDump(run);
        Assert.True(during.GetProperty("active").GetBoolean());
        Assert.Equal(0f, during.GetProperty("secondsLeft").GetSingle());
        Assert.InRange(during.GetProperty("ringRadius").GetSingle(), 0.1f, run.Director.Extent);
    }

    /// <summary>
    /// GetProperty throws when a key is missing, so a renamed or dropped entry in the dump fails
    /// the test here.
    /// </summary>
    private static JsonElement SuddenDeathDump(MatchRun run)
        => StateDumpOf.Engine(run.Engine).GetProperty("match").GetProperty("suddenDeath");
}


/// <summary>The garage's arena choice and what Play loads.</summary>
public class ArenaChoiceTests
{
    /// <summary>
    /// Reads the scene name held by the Play button's LevelManager through its field, looked up by
    /// name; renaming that field breaks this helper at run time, not at build time.
    /// </summary>
    private static string? PlayTarget(GarageTestRun run)
    {
        var loader = run.Scene.Find("PlayButton")!.Get<LevelManager>()!;
        return Configuration.Get(loader, Configuration.Field(typeof(LevelManager), "gidilecekLevel")) as string;
    }

    private static string Shown(GarageTestRun run) => run.Scene.First<ArenaChooser>()!.Current.Scene;

    [Fact]
    public void Next_and_previous_step_through_every_arena_and_wrap_both_ways()
    {
        var run = new GarageTestRun();
        run.Frames();
        Assert.Equal(GameScenes.Arena, Shown(run));
        var forward = new List<string>();
        for (int i = 0; i < ArenaList.All.Count; i++) { Assert.True(run.Press(ButtonNames.ArenaNext)); forward.Add(Shown(run)); }
        // One press per arena visits the rest of the list in order and ends on the first again,
        // which must be GameScenes.Arena for this to hold.
        Assert.Equal(ArenaList.All.Skip(1).Select(a => a.Scene).Append(GameScenes.Arena), forward);
        Assert.True(run.Press(ButtonNames.ArenaPrev));
        Assert.Equal(ArenaList.All[^1].Scene, Shown(run));
        Assert.Equal(ArenaList.All[^1].Scene, PlayTarget(run));
    }

    /// <summary>
    /// Both rows start from index 0: the full stop steps on to 1, the comma steps back and wraps to
    /// 3, so the second row holds only for a list of four arenas.
    /// </summary>
    [Theory]
    [InlineData(Key.PERIOD, 1)]
    [InlineData(Key.COMMA, 3)]
    public void The_arena_keys_press_the_buttons_their_badges_name(Key key, int index)
    {
        var run = new GarageTestRun();
        run.Frames();
        run.Engine.Input.SetKey(key, true);
        run.Frames();
        // The key is released and another frame run, so that the check also catches a release that
        // steps the chooser once more.
        run.Engine.Input.SetKey(key, false);
        run.Frames();
        Assert.Equal(ArenaList.All[index].Scene, Shown(run));
    }

    [Fact]
    public void Choosing_an_arena_writes_plays_scene_and_play_loads_it_by_name_and_the_choice_is_kept()
    {
        var run = new GarageTestRun();
        run.Frames();
        Assert.Equal(GameScenes.Arena, PlayTarget(run));
        Assert.True(run.Press(ButtonNames.ArenaNext));
        Assert.True(run.Press(ButtonNames.ArenaNext));
        // The target changes with the choice itself, before Play is pressed, and the setting is
        // written at the same time.
        Assert.Equal(GameScenes.Ice, PlayTarget(run));
        Assert.Equal(GameScenes.Ice, run.Settings.Arena);
        Assert.True(run.Press(ButtonNames.Play));
        run.Frames();
        Assert.Equal(GameScenes.Ice, run.Scene.Name);
        Assert.Equal(3, run.Engine.ActiveBuildIndex);
        // back in the garage later, on the last choice
        run.Engine.LoadScene(GameScenes.Garage);
        run.Frames(2);
        Assert.Equal(GameScenes.Garage, run.Scene.Name);
        Assert.Equal(GameScenes.Ice, Shown(run));
        Assert.Equal(GameScenes.Ice, PlayTarget(run));
    }

    [Fact]
    public void A_saved_choice_is_where_the_first_garage_starts()
    {
        var run = new GarageTestRun(scenes: _ => { });
        // The saved arena must be in the settings before the garage loads, because the chooser
        // takes its starting point from it; hence the empty callback and the explicit load.
        run.Settings.Arena = GameScenes.Hazards;
        run.Engine.LoadScene(GameScenes.Garage);
        run.Frames(2);
        Assert.Equal(GameScenes.Hazards, Shown(run));
        Assert.Equal(GameScenes.Hazards, PlayTarget(run));
    }

    /// <summary>
    /// A name that is an arena moves the chooser there. Any other name leaves the chooser on the
    /// first arena, yet Play still loads the name that was set, so the chooser must not overwrite
    /// it.
    /// </summary>
    [Theory]
    [InlineData("crumble", "crumble", "crumble")]
    [InlineData("nowhere", "arena", "nowhere")]
    [InlineData("m", "arena", "m")]
    public void A_scene_set_on_the_command_line_keeps_its_meaning_and_an_arena_starts_the_chooser_there(string set, string shown, string play)
    {
        var run = new GarageTestRun(scenes: _ => { });
        run.Engine.AddOverride(nameof(LevelManager), "gidilecekLevel", set);
        run.Engine.LoadScene(GameScenes.Garage);
        run.Frames(2);
        Assert.Equal(shown, Shown(run));
        Assert.Equal(play, PlayTarget(run));
        // An override holds for this run only; it must not end up in the saved settings as if the
        // player had chosen it.
        Assert.Equal(GameScenes.Arena, run.Settings.Arena);
    }
}
