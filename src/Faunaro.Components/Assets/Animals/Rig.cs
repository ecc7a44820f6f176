using System.Numerics;
using Faunaro.Engine.Rendering;

namespace Faunaro.Assets.Animals;

/// <summary>
/// What the clips know about an animal: which part plays which role, a few measures, and pose values
/// solved once from the model (how far to drop to lie on the ground, how far to bend to reach it).
/// </summary>
internal sealed class Rig
{
    public PartPose[] Rest = [];
    public Mesh[] Meshes = [];
    public int[] Parents = [];
    public BodyPlan Plan;

    public int Neck = -1;
    public int Head = -1;
    public int Jaw = -1;
    public int Tongue = -1;
    public int[] Tail = [];
    public int[] Spine = [];
    public int[] Trunk = [];
    public int[] Ears = [];
    public LegRig[] Legs = [];
    public WingRig[] Wings = [];

    /// <summary>Rest height of the top of the model.</summary>
    public float Height = 1f;
    /// <summary>Rest length of the model along z.</summary>
    public float Length = 1f;
    public float LegLength = 0.5f;
    /// <summary>Seconds per walk cycle; bigger animals step slower.</summary>
    public float GaitPeriod = 1f;
    /// <summary>Runs by hopping (rabbits, frogs, squirrels, kangaroos).</summary>
    public bool Hops;
    public AttackStyle AttackA = AttackStyle.Lunge;
    public AttackStyle AttackB = AttackStyle.Rear;
    public float FlyHeight = 0.6f;
    /// <summary>Share of the eating bend done by pitching the whole body (birds peck with it).</summary>
    public float EatBodyShare;

    // Solved by RigSolver from the model.
    public float SleepDrop;
    public float SitPitch = 0.6f;
    public float SitDrop;
    public float EatReach = 0.8f;
    public float HideDrop;
    /// <summary>Point under the hind feet, in the animal's space: the pivot for rearing up.</summary>
    public Vector3 HindPivot;
    public Vector3 FrontPivot;
    public Vector3 RootRest => Rest[0].Position;

    public bool IsHead(int part)
    {
        for (var i = part; i >= 0; i = Parents[i])
            if (i == Head) return true;
        return false;
    }

    public bool IsLegOrWing(int part)
    {
        for (var i = part; i >= 0; i = Parents[i])
        {
            foreach (var l in Legs) if (l.Upper == i) return true;
            foreach (var w in Wings) if (w.Inner == i) return true;
        }
        return false;
    }
}
