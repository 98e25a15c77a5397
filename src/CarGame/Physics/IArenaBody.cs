namespace TwinThrottle.CarGame.Physics;

/// <summary>Something the arena's physics world steps: called around every fixed step of the world.</summary>
internal interface IArenaBody
{
    /// <summary>Before the world steps: apply forces, remember the pose for smooth drawing.</summary>
    void BeforeStep(float dt);

    /// <summary>After the world stepped: read the new pose.</summary>
    void AfterStep(float dt);
}
