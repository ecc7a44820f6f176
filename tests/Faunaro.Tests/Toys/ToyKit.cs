using Faunaro.Engine.Audio;
using Faunaro.Engine.Physics;
using Faunaro.Engine.Rendering;
using Faunaro.Engine.Scenes;
using Faunaro.Scenes;
using Faunaro.Toys;

namespace Faunaro.Tests.Toys;

/// <summary>Fixtures of the toy tests: a gun with its template and button, and a recorder of copies made.</summary>
internal static class ToyKit
{
    /// <summary>A gun in empty space (no floor, so nothing bursts early) firing copies of the real bubble.</summary>
    public static void Gun(Scene s, List<double> spawned)
    {
        var templates = s.Create("Templates");
        var material = new Material("BubbleMaterial", Color.White);
        var bubble = BubbleScene.BuildBubble(s, templates.Transform, material);
        bubble.AddComponent<SpawnLog>().Times = spawned;
        templates.SetActive(false);

        var button = s.Create("BubbleButton");
        button.AddComponent<AudioSource>();
        var gun = s.Create("Gun");
        gun.Transform.Position = new System.Numerics.Vector3(0, 50, 0);
        var firePoint = s.Create("FirePoint", gun.Transform);
        var turret = gun.AddComponent<Turret>();
        turret.bulletTemplate = bubble;
        turret.bubbleButton = button;
        turret.mtrl = material;
        turret.firePoint = firePoint.Transform;
    }
}

/// <summary>Writes the game time at which each copy of its object was created into a list shared by all copies.</summary>
internal sealed class SpawnLog : Component
{
    public List<double> Times = new();

    protected override void OnCreate() => Times.Add(Time.Now);
}
