using System.Numerics;
using Faunaro.Engine.Scenes;
using Faunaro.Engine.UI;

namespace Faunaro.Engine.Tests.UI;

/// <summary>Interface objects made at run time in a test world.</summary>
internal static class UiKit
{
    public static RectTransform Canvas(TestWorld world, string name = "canvas", int sortOrder = 0)
    {
        var go = world.Runtime.Scenes.ActiveScene.Create(name, ui: true);
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        return go.RectTransform!;
    }

    public static RectTransform Rect(Transform parent, string name)
    {
        var go = parent.GameObject.Scene.Create(name, parent, ui: true);
        return go.RectTransform!;
    }

    /// <summary>A rectangle anchored at the parent's centre, <paramref name="at"/> from it.</summary>
    public static RectTransform Centred(Transform parent, string name, Vector2 at, Vector2 size)
    {
        var rt = Rect(parent, name);
        rt.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), at, size);
        return rt;
    }

    /// <summary>An image with a button over it, centred at <paramref name="at"/> from the parent's centre.</summary>
    public static Button Button(Transform parent, string name, Vector2 at, Vector2 size)
    {
        var rt = Centred(parent, name, at, size);
        rt.GameObject.AddComponent<Image>();
        return rt.GameObject.AddComponent<Button>();
    }

    public static (Vector2 BottomLeft, Vector2 TopRight) Corners(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return (new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y));
    }
}
