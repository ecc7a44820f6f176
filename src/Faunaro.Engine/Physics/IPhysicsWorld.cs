namespace Faunaro.Engine.Physics;

/// <summary>
/// The physics engine as the frame loop drives it, once per fixed step: components' OnPhysicsStep
/// first, then <see cref="Step"/> (which reads transforms in, advances, writes poses back), then
/// <see cref="DispatchCallbacks"/> (contacts and triggers, on the frame thread).
/// </summary>
public interface IPhysicsWorld
{
    void Step(float dt);
    void DispatchCallbacks();
}
