using System.Globalization;

namespace Faunaro.Viewer;

/// <summary>
/// The optional overlay of the viewer's state: the camera's pitch and yaw, the assumed phone height,
/// the ground distance, the animal and the clip on show. The text is rebuilt only when a shown value
/// changes at its shown precision.
/// </summary>
public sealed class ViewerInfo : Component
{
    public SelectPlanePlacer? placer;
    public Transform? cam;
    public Text? text;
    public string[] animalNames = [];

    private int _pitch = int.MinValue, _yaw, _height, _distance, _animal = -1;
    private bool _dropped;
    private string _clip = "";

    protected override void OnFrame()
    {
        if (placer is null || cam is null || text is null) return;
        var angles = cam.EulerAngles;
        var pitch = (int)MathF.Round(angles.X * 10f);
        var yaw = (int)MathF.Round(angles.Y * 10f);
        var height = (int)MathF.Round(placer.heightphone * 100f);
        var distance = (int)MathF.Round(placer.r * 100f);
        var animal = placer.aktifhayvan;
        var clip = ClipName(animal);
        if (pitch == _pitch && yaw == _yaw && height == _height && distance == _distance && animal == _animal
            && placer.birak == _dropped && ReferenceEquals(clip, _clip)) return;
        _pitch = pitch; _yaw = yaw; _height = height; _distance = distance; _animal = animal; _dropped = placer.birak; _clip = clip;
        var name = (uint)animal < (uint)animalNames.Length ? animalNames[animal] : animal.ToString(CultureInfo.InvariantCulture);
        text.Value = string.Create(CultureInfo.InvariantCulture,
            $"pitch {pitch / 10f:0.0}°   yaw {yaw / 10f:0.0}°\nheightphone {height / 100f:0.00}   r {distance / 100f:0.00}{(_dropped ? "   (bırakıldı)" : "")}\n{name} · {clip}");
    }

    private string ClipName(int animal)
    {
        if (placer is null || (uint)animal >= (uint)placer.animals.Length) return "";
        var controller = placer.animals[animal]?.GetComponent<Engine.Animation.Animator>()?.Controller as AnimalAnimationController;
        return controller?.Current.Name ?? "";
    }
}
