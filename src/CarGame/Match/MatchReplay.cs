using System.Numerics;
using TwinThrottle.CarGame.Drivers;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Ui;

namespace TwinThrottle.CarGame.Match;

/// <summary>
/// The replay of a round's deciding moment. Every fixed step of the match it records the pose of every car and
/// moving body, and the step's strongest hit, into a ring of the last few seconds (<see cref="ReplayBuffer"/>),
/// made once when the match's bodies are known: recording and playing allocate nothing. When the rules start it,
/// the last <see cref="ReplaySeconds"/> play again at <see cref="Rate"/> of game time, on the match's own steps
/// (the game-time scale and the speed buttons are left alone, and a pause holds it); meanwhile the physics world
/// is held still and the bodies are drawn where the replay has them. A fresh press of any of a player's keys or
/// pad buttons, or the `SkipReplay` button (shown only while a replay plays), ends it at once; a key presses the
/// button, so in network play the skip reaches the other machine as any press does, in order.
/// On the joining machine of a network game the host's snapshots start and end it (<see cref="NetMatchLink"/>).
/// </summary>
public sealed class MatchReplay : MatchPart, IReplayPoses
{
    /// <summary>Seconds of play the ring keeps.</summary>
    internal const float KeptSeconds = 6f;
    /// <summary>Seconds of play a replay shows: the end of a round and the moment after it was decided.</summary>
    internal const float ReplaySeconds = 3.5f;
    /// <summary>How fast a replay plays, against game time.</summary>
    internal const float Rate = 0.5f;
    /// <summary>Fewer frames than this are not worth a replay.</summary>
    internal const int FewestFrames = 30;

    private const float StepsPerSecond = 60f;

    internal ArenaWorld? World => Parts?.World;
    internal IMatchRules? Rules => Parts?.Rules;
    /// <summary>The button that skips the replay, shown only while one plays.</summary>
    internal SceneObject? SkipButton => Parts?.SkipButton;

    /// <summary>Told of every hit the replay passes, so its sparks fly again.</summary>
    internal ArenaEffects? Effects => Parts?.Effects;

    private ScreenButton? _skip;

    private protected override void OnJoin(ArenaMatch match) => _skip = match.SkipButton.Get<ScreenButton>();
    private ReplayBuffer? _buffer;
    private IReplayBody[] _bodies = Array.Empty<IReplayBody>();
    private readonly List<IReplayBody> _moving = new();
    private int _bodyCount = -1;
    private float _cursor, _lastCursor, _end, _start;
    private int _hitsUpTo;

    /// <summary>True while a replay plays (a pause holds it, still playing).</summary>
    public bool Playing { get; private set; }

    /// <summary>How many replays have started in this match.</summary>
    internal int Started { get; private set; }

    /// <summary>The ring of recorded frames, once the match's bodies are known.</summary>
    internal ReplayBuffer? Buffer => _buffer;

    /// <summary>Seconds of game time the playing replay has played (0 while none plays).</summary>
    internal float Played => Playing ? (_cursor - _start) / (StepsPerSecond * Rate) : 0f;

    /// <summary>0 at a replay's first frame, 1 at its last.</summary>
    internal float Progress => !Playing ? 0f
        : !float.IsNaN(_pacedProgress) ? _pacedProgress
        : _end > _start ? Math.Clamp((_cursor - _start) / (_end - _start), 0f, 1f) : 0f;

    /// <summary>A moving part of the arena that is no body of the world's own (a hazard), to be recorded too; taken in before the first step.</summary>
    internal void AddMoving(IReplayBody body)
    {
        if (!_moving.Contains(body)) _moving.Add(body);
        _bodyCount = -1;
    }

    /// <summary>After the world's step: keep every body's new pose (nothing while a replay plays).</summary>
    internal void Record()
    {
        if (Playing || World is not { } world) return;
        var bodies = world.Bodies;
        if (bodies.Count != _bodyCount) TakeIn(bodies);
        var buffer = _buffer!;
        buffer.BeginFrame();
        for (int i = 0; i < _bodies.Length; i++) buffer.Set(i, _bodies[i].StepPose);
    }

    /// <summary>A hit in the step being recorded, m/s; the strongest of a step is kept.</summary>
    internal void RecordHit(Vector3 at, float strength)
    {
        if (!Playing) _buffer?.Hit(new ReplayHit { At = at, Strength = strength });
    }

    /// <summary>The ring sized for the world's bodies: made when they are first recorded (and again only if they change).</summary>
    private void TakeIn(IReadOnlyList<IArenaBody> bodies)
    {
        _bodyCount = bodies.Count;
        int n = _moving.Count;
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i] is IReplayBody) n++;
        _bodies = new IReplayBody[n];
        n = 0;
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i] is IReplayBody r)
            {
                r.ReplaySlot = n;
                _bodies[n++] = r;
            }
        for (int i = 0; i < _moving.Count; i++)
        {
            _moving[i].ReplaySlot = n;
            _bodies[n++] = _moving[i];
        }
        _buffer = new ReplayBuffer(n, (int)(KeptSeconds * StepsPerSecond));
    }

    /// <summary>
    /// Play <see cref="ReplaySeconds"/> again, ending <paramref name="leaveOut"/> frames before the newest; false (and
    /// nothing plays) when too little was recorded.
    /// </summary>
    internal bool Begin(int leaveOut = 0)
    {
        if (Playing) return true;
        if (_buffer is not { } buffer) return false;
        int end = buffer.Count - 1 - Math.Clamp(leaveOut, 0, buffer.Count);
        int start = Math.Max(0, end + 1 - (int)(ReplaySeconds * StepsPerSecond));
        return Begin(start, end);
    }

    /// <summary>Play recorded frames <paramref name="start"/> to <paramref name="end"/> again; false (and nothing plays) when they are too few.</summary>
    internal bool Begin(int start, int end)
    {
        if (Playing) return true;
        if (_buffer is not { } buffer) return false;
        start = Math.Max(0, start);
        end = Math.Min(buffer.Count - 1, end);
        if (end - start + 1 < FewestFrames) return false;
        _start = start;
        _end = end;
        _cursor = _lastCursor = _start;
        _pacedProgress = float.NaN;
        _hitsUpTo = (int)_start;
        Playing = true;
        Started++;
        ShowSkip();
        return true;
    }

    /// <summary>
    /// On the joining machine of a network game: the recorded frame the host's replay shows now (with the fraction to
    /// the next) and how far through it is, which its replay keeps to instead of going on at its own rate (its
    /// recording may have a frame for a moment the host's lost to a long frame, or lack one); not known while it cannot tell.
    /// </summary>
    internal Func<float, (bool Known, float Frame, float Progress)>? Pace { get; set; }

    private float _pacedProgress = float.NaN;

    /// <summary>One fixed step of the replay: on at its own rate (or the host's, <see cref="Pace"/>); it ends after its last frame.</summary>
    internal void Advance(float dt)
    {
        if (!Playing) return;
        _lastCursor = _cursor;
        var paced = FollowsHost && Pace != null ? Pace(dt) : default;
        _cursor = paced.Known ? Math.Clamp(paced.Frame, _start, _end) : MathF.Min(_end, _cursor + dt * StepsPerSecond * Rate);
        _pacedProgress = paced.Known ? Math.Clamp(paced.Progress, 0f, 1f) : float.NaN;
        // the hits passed in this step show their sparks again
        int upTo = (int)_cursor;
        for (int f = _hitsUpTo + 1; f <= upTo; f++)
        {
            ref readonly var hit = ref _buffer!.HitOf(f);
            if (hit.Strength > 0) Effects?.Sparks(hit.At, hit.Strength);
        }
        _hitsUpTo = Math.Max(_hitsUpTo, upTo);
        if (_lastCursor >= _end && !FollowsHost) End();
    }

    /// <summary>
    /// True on the joining machine of a network game, whose replay is the host's: it stays on its last frame until the
    /// host's ends, and the second camera takes its first look from its first frame (where the host's started, however
    /// late this one began).
    /// </summary>
    internal bool FollowsHost { get; set; }

    /// <summary>The recorded frame the replay shows now (with the fraction to the next), its first and its last.</summary>
    internal float Cursor => _cursor;
    internal int FirstFrame => (int)_start;
    internal int LastFrame => (int)_end;

    /// <summary>Where the playing replay's first frame has a body, as the second camera takes its first look; false while none plays.</summary>
    internal bool FirstPoseOf(int slot, out ReplayPose pose)
    {
        pose = default;
        if (!Playing || _buffer is not { } buffer || (uint)slot >= (uint)buffer.Bodies || buffer.Count == 0) return false;
        pose = buffer.Pose(Math.Clamp((int)_start, 0, buffer.Count - 1), slot);
        return true;
    }

    /// <summary>Go on to <paramref name="played"/> seconds of game time into the playing replay (the hits passed on the way throw no sparks).</summary>
    internal void Seek(float played)
    {
        if (!Playing || !float.IsFinite(played)) return;
        _cursor = _lastCursor = Math.Clamp(_start + played * StepsPerSecond * Rate, _start, _end);
        _hitsUpTo = Math.Max(_hitsUpTo, (int)_cursor);
    }

    /// <summary>Button action (`SkipReplay`): end the replay now.</summary>
    public void Skip() => End();

    /// <summary>End the replay now (the host's ended).</summary>
    internal void End()
    {
        if (!Playing) return;
        Playing = false;
        ShowSkip();
    }

    /// <summary>Forget what was recorded (a new round starts).</summary>
    internal void Clear()
    {
        End();
        _buffer?.Clear();
    }

    bool IReplayPoses.PoseOf(int slot, out ReplayPose pose) => PoseOf(slot, out pose);

    void IReplayPoses.AddMoving(IReplayBody body) => AddMoving(body);

    /// <summary>Where the replay draws a body this frame, between the replay's last two steps; false while none plays.</summary>
    internal bool PoseOf(int slot, out ReplayPose pose)
    {
        pose = default;
        if (!Playing || _buffer is not { } buffer || (uint)slot >= (uint)buffer.Bodies || buffer.Count == 0) return false;
        float blend = World?.DrawBlend ?? 1f;
        float at = Math.Clamp(_lastCursor + (_cursor - _lastCursor) * blend, 0, buffer.Count - 1);
        int a = (int)at;
        int b = Math.Min(a + 1, buffer.Count - 1);
        pose = ReplayPose.Lerp(buffer.Pose(a, slot), buffer.Pose(b, slot), at - a);
        return true;
    }

    protected override void OnFrame()
    {
        ShowSkip();
        if (!Playing || Rules is { HeldStill: true }) return;
        var settings = GameSettings.Of(Engine);
        if (PlayerControls.AnyPressed(Engine.Input, settings, 1) || PlayerControls.AnyPressed(Engine.Input, settings, 2)) PressSkip();
    }

    /// <summary>A player's key skips: it presses the skip button, as a click would (else, with no button to press, it ends the replay itself).</summary>
    private void PressSkip()
    {
        if (_skip is { Pressable: true } button) Engine.Press(button);
        else End();
    }

    /// <summary>The skip button is there only while a replay plays and the match is not paused.</summary>
    private void ShowSkip()
    {
        if (SkipButton is not { } button || button.IsDestroyed) return;
        bool shown = Playing && Rules is not { HeldStill: true };
        if (button.ShownSelf != shown) button.SetActive(shown);
    }
}
