namespace Faunaro.Viewer;

/// <summary>
/// Makes its camera trail a target in the physics step: it turns towards the target and moves
/// towards a point held at <see cref="offset"/> in the target's own axes, each step covering
/// speed x step length (at most all) of what remains.
/// </summary>
public sealed class CameraFollowController : Component
{
    public Transform? objectToFollow;
    public Vector3 offset;
    public float followSpeed = 10f;
    public float lookSpeed = 10f;

    protected override void OnPhysicsStep()
    {
        LookAtTarget();
        MoveToTarget();
    }

    public void LookAtTarget()
    {
        if (objectToFollow is null) return;
        var goal = Angles.LookRotation(objectToFollow.Position - Transform.Position, Vector3.UnitY);
        Transform.Rotation = Quaternion.Lerp(Transform.Rotation, goal, Math.Clamp(lookSpeed * Time.DeltaTime, 0f, 1f));
    }

    public void MoveToTarget()
    {
        if (objectToFollow is null) return;
        var target = objectToFollow;
        var goal = target.Position + target.Forward * offset.Z + target.Right * offset.X + target.Up * offset.Y;
        var t = Math.Clamp(followSpeed * Time.DeltaTime, 0f, 1f);
        var position = Transform.Position;
        Transform.Position = position + (goal - position) * t;
    }
}
