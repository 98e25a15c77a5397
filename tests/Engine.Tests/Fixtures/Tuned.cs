using TwinThrottle.Engine.Audio;
using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Ui;

namespace TwinThrottle.Tests.Fixtures;

/// <summary>One configurable field of every kind, with headings, descriptions and a secret; and fields that are not configurable.</summary>
public sealed class Tuned : TunedBase
{
    [Configurable(Heading = "Birinci arabalar", Description = "İlk oyuncunun arabası")]
    private int araba1 = 1;

    public float speed = 2.5f;

    [Configurable]
    private bool enabled = false;

    public string label = "";

    [Configurable(Heading = "Ayarlar", Secret = true, Placeholder = "APP-KEY")]
    private string appKey = "APP-KEY";

    public SceneObject? target;
    public List<SceneObject> targets = new();
    public SoundSource? click;
    public ScreenButton? button;

    private int _notMarked = 7;
    public readonly int fixedValue = 3;
    [NotConfigurable] public int internalCount;
    public UiRect rect;

    /// <summary>Set in the creation step from the field as it stands then.</summary>
    public float SpeedAtCreation { get; private set; } = float.NaN;

    public int Araba1 => araba1;
    public bool Enabled => enabled;
    public string AppKey => appKey;
    public int NotMarked => _notMarked;

    protected internal override void OnCreate() => SpeedAtCreation = speed;
}
