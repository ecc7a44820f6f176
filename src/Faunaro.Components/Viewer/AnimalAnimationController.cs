using Faunaro.Assets.Animals;
using Faunaro.Engine.Animation;

namespace Faunaro.Viewer;

// Plays an animal's clips from its Animator's "hareket": 0 is idle, k plays the k-th name of the
// animal's catalogue row (Clips[k - 1]); any other value is idle too. A change of the value to k
// starts clip k, blended in from the pose on show. The viewer's buttons hold a value for only half a
// second, so a clip does not stop when the value returns to 0: a one-shot clip plays to its end, a
// looping one for whole cycles lasting at least MinLoopSeconds, and then the animal blends back to
// idle. While the value stays k the clip goes on: a loop keeps looping, a one-shot holds its last pose.
// NOTE: advanced by the frame loop; allocates nothing (pose buffers are made once).
public sealed class AnimalAnimationController : IAnimationController
{
    public const string Parameter = "hareket";
    public const float BlendSeconds = 0.25f;
    public const float MinLoopSeconds = 3f;

    private readonly AnimalBlueprint _blueprint;
    private readonly AnimalModel _model;
    private readonly PartPose[] _shown, _from, _target;
    private AnimalClip _clip;
    private float _time, _blend = 1f, _playFor;
    private int _value, _playing;
    private bool _posed;

    public AnimalAnimationController(AnimalModel model)
    {
        _model = model;
        _blueprint = model.Blueprint ?? throw new ArgumentException("the animal model has no blueprint", nameof(model));
        var n = _blueprint.Parts.Length;
        _shown = new PartPose[n];
        _from = new PartPose[n];
        _target = new PartPose[n];
        _blueprint.WriteRestPoses(_shown);
        _clip = _blueprint.Idle;
    }

    /// <summary>Called when a clip other than idle starts (the scene plays a call on some of them).</summary>
    public Action<AnimalClip>? ClipStarted { get; set; }

    /// <summary>The clip on show (blending in counts as on show).</summary>
    public AnimalClip Current => _clip;

    /// <summary>Seconds into <see cref="Current"/>.</summary>
    public float Time => _time;

    /// <summary>Progress of the blend into <see cref="Current"/>, 0 to 1 (1: no blend under way).</summary>
    public float Blend => _blend;

    /// <summary>The "hareket" value whose clip plays, 0 while idle.</summary>
    public int Playing => _playing;

    public void Advance(Animator animator, float deltaTime)
    {
        var value = animator.GetInteger(Parameter);
        if (value != _value)
        {
            _value = value;
            var clip = _blueprint.ClipForValue(value);
            // 0 (or a value with no clip) starts nothing: the clip on show finishes first.
            if (value != 0 && !ReferenceEquals(clip, _blueprint.Idle)) Begin(clip, value);
        }
        _time += deltaTime;
        if (_playing != 0 && _value != _playing && _time >= _playFor) Begin(_blueprint.Idle, 0);

        _clip.Evaluate(_time, _target);
        if (_blend < 1f)
        {
            _blend = MathF.Min(1f, _blend + deltaTime / BlendSeconds);
            var w = _blend * _blend * (3f - 2f * _blend);
            for (var i = 0; i < _target.Length; i++)
            {
                _shown[i].Position = Vector3.Lerp(_from[i].Position, _target[i].Position, w);
                _shown[i].Rotation = Quaternion.Slerp(_from[i].Rotation, _target[i].Rotation, w);
                _shown[i].Scale = Vector3.Lerp(_from[i].Scale, _target[i].Scale, w);
            }
        }
        else _target.AsSpan().CopyTo(_shown);
        _model.Apply(_shown);
        _posed = true;
    }

    private void Begin(AnimalClip clip, int value)
    {
        _shown.AsSpan().CopyTo(_from);
        // The very first pose is the rest pose itself: nothing to blend from.
        _blend = _posed ? 0f : 1f;
        _clip = clip;
        _time = 0f;
        _playing = value;
        _playFor = clip.Loop ? clip.Length * MathF.Max(1f, MathF.Ceiling(MinLoopSeconds / clip.Length)) : clip.Length;
        if (value != 0) ClipStarted?.Invoke(clip);
    }
}
