using Faunaro.Assets.Animals;
using Faunaro.Engine.Animation;

namespace Faunaro.Viewer;

// The animal viewer's core: the forty animals and their animation names (`AnimName`, filled from
// the library's catalogue), which one is shown, and where it stands. Every frame the placer object
// goes onto an imagined ground `heightphone` below world height 0, where the camera's line of sight
// meets it (never farther than 40), facing the camera, until the animal is dropped; the move stick
// walks it, the up/turn stick raises, lowers, leans and (once dropped) turns it. It does not animate
// or voice the animals itself: it sets their controller's "hareket" and the scene's controllers and
// sound players do the rest.
// NOTE: all placement runs once per frame with no time scaling, stick values accumulate per frame.
public sealed class SelectPlanePlacer : Component
{
    private const float StickGain = -1.5152f;

    /// <summary>The assumed phone height before the first frame with the up/turn stick untouched: (0 + 0.5) × 30.</summary>
    public const float StartHeight = 15f;
    private const float MaxDistance = 40f;
    private const float Deg2Rad = 0.017453292f;

    public GameObject? cam;
    public GameObject? slider;
    public GameObject? joystickobj;
    public GameObject? joystickobjUpTurn;
    public GameObject[] animals = [];
    public List<List<string>> AnimName = new();
    public bool birak;
    public float heightphone;
    public float dis_x, dis_y, dis_z;
    public float r;
    public float hor, ver;
    public int aktifhayvan;

    private readonly NumberText _turnText = new("");
    private readonly NumberText _distanceText = new("yarıcap: ");

    protected override void OnStart()
    {
        AnimName = new List<List<string>>(AnimalLibrary.Count);
        for (var i = 0; i < AnimalLibrary.Count; i++) AnimName.Add(new List<string>(AnimalLibrary.AnimationNames(i)));
        heightphone = (Vertical(joystickobjUpTurn) * StickGain + 0.5f) * 30f;
        if (cam is null) return;
        UpdateDistance();
        UpdateBasePoint();
    }

    protected override void OnFrame()
    {
        heightphone = heightphone + Vertical(joystickobjUpTurn) * StickGain;
        Log.Info(_turnText.For(Horizontal(joystickobjUpTurn)));
        Transform.Rotate(Vector3.UnitY, Horizontal(joystickobjUpTurn) * StickGain * -30f);
        var roll = Horizontal(joystickobjUpTurn) * StickGain * 90f;
        for (var i = 0; i < animals.Length; i++)
        {
            var animal = animals[i];
            if (animal is null) continue;
            var angles = animal.Transform.EulerAngles;
            animal.Transform.EulerAngles = new Vector3(angles.X, angles.Y, roll);
        }
        dis_y = 0f - heightphone;
        if (!birak && cam is not null)
        {
            UpdateDistance();
            Log.Info(_distanceText.For(r));
            UpdateBasePoint();
            var angles = Transform.EulerAngles;
            Transform.EulerAngles = new Vector3(angles.X, cam.Transform.EulerAngles.Y + 180f, angles.Z);
        }
        hor = hor + Horizontal(joystickobj);
        ver = ver + Vertical(joystickobj);
        var s = Transform.LocalScale.X;
        Transform.Position = new Vector3(dis_x + hor * s * 6f, dis_y, dis_z + ver * s * 6f);
    }

    /// <summary>Hides every animal, then shows animal <paramref name="a"/> and makes it the active one.</summary>
    public void HayvaniAktifEt(int a)
    {
        TumHayvanlariKapat();
        if ((uint)a >= (uint)animals.Length || animals[a] is null) return;
        animals[a].SetActive(true);
        aktifhayvan = a;
    }

    public void TumHayvanlariKapat()
    {
        for (var i = 0; i < animals.Length; i++) animals[i]?.SetActive(false);
    }

    /// <summary>Drops the animal: it stays where it is when the phone turns.</summary>
    public void BirakObje() => birak = true;

    /// <summary>The animal follows the camera again.</summary>
    public void GeriButon() => birak = false;

    /// <summary>Back to the base point: the move stick's offsets go to 0.</summary>
    public void OrijinSifirla()
    {
        hor = 0f;
        ver = 0f;
    }

    /// <summary>Gives the active animal's "hareket" the value <paramref name="h"/> for half a second.</summary>
    public void hayvanOynat(int h)
    {
        ActiveAnimator()?.SetInteger("hareket", h);
        Invoke(nameof(idleaDon), 0.5f);
    }

    /// <summary>Sets "hareket" of the animal active now (not necessarily the one that got the pulse) back to 0.</summary>
    public void idleaDon() => ActiveAnimator()?.SetInteger("hareket", 0);

    private Animator? ActiveAnimator()
    {
        if ((uint)aktifhayvan >= (uint)animals.Length || animals[aktifhayvan] is null)
        {
            Log.Error($"SelectPlanePlacer: there is no animal {aktifhayvan} to animate");
            return null;
        }
        var animator = animals[aktifhayvan].GetComponent<Animator>();
        if (animator is null) Log.Error($"SelectPlanePlacer: animal '{animals[aktifhayvan].Name}' has no animation controller");
        return animator;
    }

    private void UpdateDistance()
    {
        var pitch = cam!.Transform.EulerAngles.X;
        var a = MathF.Tan((90f - pitch) * Deg2Rad) * heightphone;
        r = a < 0f || a > MaxDistance ? MaxDistance : a;
    }

    private void UpdateBasePoint()
    {
        var camera = cam!.Transform;
        var phi = (90f - camera.EulerAngles.Y) * Deg2Rad;
        var position = camera.Position;
        dis_x = position.X + r * MathF.Cos(phi);
        dis_z = position.Z + r * MathF.Sin(phi);
    }

    private static float Horizontal(GameObject? stick) => stick?.GetComponent<VirtualJoystick>()?.Horizontal() ?? 0f;
    private static float Vertical(GameObject? stick) => stick?.GetComponent<VirtualJoystick>()?.Vertical() ?? 0f;
}
