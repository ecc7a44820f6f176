using Faunaro.Engine.Physics;

namespace Faunaro.Toys;

// The bubble gun: while its fire control is held it fires a volley of eight bubbles each time the
// game clock passes next_spawn_time, and the clock of volleys runs on from where it was (so after a
// long release it catches up, one volley per frame). It also recolours the shared bubble material and
// clears all bubbles. It owns the copies it fires only for their first second: each is removed then.
// NOTE: the push is along the gun's own forward axis, negated, not the fire point's: the bubbles
// leave backwards along the gun's forward axis, so the gun model points its muzzle at its own -z.
public sealed class Turret : Component
{
    public const float ShotForce = 10000f;
    public const int VolleySize = 8;
    public const float VolleyInterval = 0.5f;

    public GameObject? bulletTemplate;
    public GameObject? bubbleButton;
    public Material? mtrl;
    public Transform? firePoint;
    public float next_spawn_time;
    public bool pressed;
    public GameObject? TempObj;

    private readonly List<GameObject> _found = new();

    protected override void OnStart() => next_spawn_time = (float)Time.Now + VolleyInterval;

    protected override void OnFrame()
    {
        if (!pressed) return;
        if (Time.Now > next_spawn_time)
        {
            for (var i = 0; i < VolleySize; i++)
            {
                Shoot();
                ChangePitch(bubbleButton);
            }
            next_spawn_time += VolleyInterval;
        }
    }

    public void PressedTrue() => pressed = true;
    public void PressedFalse() => pressed = false;

    public void Shoot()
    {
        if (bulletTemplate is null || firePoint is null) return;
        var copy = Runtime.Instantiate(bulletTemplate, firePoint.Position, firePoint.Rotation);
        copy.GetComponent<RigidBody>()?.AddForce(-ShotForce * Transform.Forward, ForceMode.Force);
        Runtime.Destroy(copy, 1f);
    }

    public void ChangePitch(GameObject? go)
    {
        var source = go?.GetComponent<AudioSource>();
        if (source is not null) source.Pitch = RandomRange.Inclusive(0.6f, 1.1f);
    }

    public void BubbleChange(GameObject? prfb)
    {
        var image = prfb?.GetComponent<Image>();
        if (image is not null && mtrl is not null) mtrl.Color = image.Color;
    }

    public void DestroyAllBubbles()
    {
        _found.Clear();
        Runtime.FindAllWithTag("bubble", _found);
        for (var i = 0; i < _found.Count; i++) Runtime.Destroy(_found[i]);
        _found.Clear();
    }
}
