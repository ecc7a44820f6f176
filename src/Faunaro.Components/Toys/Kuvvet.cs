using Faunaro.Engine.Physics;

namespace Faunaro.Toys;

/// <summary>
/// One bubble: a sideways push at start, a spin about its own y axis, a wobble of its height between
/// two turning points that creep towards 1 at every turn (after two or three turns the height only
/// flickers by one step), and removal on touching an object tagged "ground" or after 13 seconds.
/// The wobble steps per frame, not per second.
/// </summary>
public sealed class Kuvvet : Component
{
    public const string GroundTag = "ground";

    public float rotationsPerMinute = 10f;
    public float sec;
    public float yanipSonmeHizi;
    public float m_Transparancy_x;
    public float defaultx;
    public float m_Transparancy_y;
    public float defaulty;
    public float defaultmax;
    public float defaultmin;
    public float m_Transparancy_z;
    public float defaultz;
    public bool renkKoyultx;
    public bool renkKoyulty;
    public bool renkKoyultz;

    protected override void OnStart()
    {
        yanipSonmeHizi = RandomRange.Inclusive(0.004f, 0.006f);
        defaultmax = RandomRange.Inclusive(1.05f, 1.2f);
        defaultmin = RandomRange.Inclusive(0.8f, 0.9f);
        GetComponent<RigidBody>()?.AddForce(2f * Transform.Right, ForceMode.Impulse);
        Invoke(nameof(YokEtSes), 12f);
        Invoke(nameof(YokEt), 13f);
        renkKoyultx = renkKoyulty = renkKoyultz = true;
        var scale = Transform.LocalScale;
        m_Transparancy_x = defaultx = scale.X;
        m_Transparancy_y = defaulty = scale.Y;
        m_Transparancy_z = defaultz = scale.Z;
    }

    protected override void OnFrame()
    {
        var dt = Time.DeltaTime;
        sec += dt;
        Transform.Rotate(Vector3.UnitY, rotationsPerMinute * 6f * dt);
        if (sec > 3f) sec = 0f;
        float h;
        if (renkKoyulty)
        {
            h = m_Transparancy_y + yanipSonmeHizi;
            if (h >= defaulty * defaultmax)
            {
                if (defaultmax > 1f) defaultmax -= 0.1f;
                renkKoyulty = false;
            }
        }
        else
        {
            h = m_Transparancy_y - yanipSonmeHizi;
            if (h <= defaulty * defaultmin)
            {
                if (defaultmin < 1f) defaultmin += 0.1f;
                renkKoyulty = true;
            }
        }
        m_Transparancy_y = h;
        Transform.LocalScale = new Vector3(defaultx, h, defaultz);
    }

    protected override void OnTriggerEnter(Component other)
    {
        if (other.GameObject.Tag == GroundTag) YokEt();
    }

    public void YokEt() => Runtime.Destroy(GameObject);

    /// <summary>Called 12 seconds after start; it has nothing to do.</summary>
    public void YokEtSes() { }
}
