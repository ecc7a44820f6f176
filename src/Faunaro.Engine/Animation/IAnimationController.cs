namespace Faunaro.Engine.Animation;

/// <summary>
/// Decides what an <see cref="Animator"/>'s object does from its parameters: which clip plays, how it
/// blends back to idle. Advanced once per frame, after routines and before late-frame work.
/// </summary>
public interface IAnimationController
{
    void Advance(Animator animator, float deltaTime);
}
