// The forty animals of the viewer, generated in code: low-poly part models with vertex colours,
// procedural clips named as the animation catalogue, and synthesised calls.
// Not here: scene objects, the animation controller, playing sound; the viewer binds these blueprints
// to engine objects. NOTE: the catalogue below is the contract with the animation buttons, letter for
// letter; a clip's position in its row is its "hareket" value minus one (see ClipForValue).
namespace Faunaro.Assets.Animals;

public static class AnimalLibrary
{
    public static int Count => 40;

    private static readonly string[][] Rows =
    [
        ["Attack A", "Walk", "Eat", "Run", "Attack B", "Drink", "Sleep", "Idle B"], // 0
        ["Fly Fast", "Fly", "Bite"], // 1
        ["Attack", "Idle C", "Walk", "Idle B", "Bark", "Sleep", "Eat", "Run", "Sit", "Idle Sit", "Stand"], // 2
        ["Bite", "Walk", "Sleep", "Hide", "Hide Reverse"], // 3
        ["Walk Fast", "Run", "Sleep", "Walk Slow", "Eat"], // 4
        ["Idle B", "Idle C", "Sleep", "Bark", "Walk", "Stand", "Idle Sit", "Sit", "Eat", "Attack", "Run"], // 5
        ["Sleep", "Eat", "Attack", "Run", "Walk"], // 6
        ["Sleep", "Run", "Drink", "Walk", "Bite"], // 7
        ["Bite", "Walk Slow", "Sleep", "Walk", "Eat"], // 8
        ["Walk Slow", "Attack", "Sleep", "Walk", "Bite"], // 9
        ["Idle B", "Sleep", "Walk", "Eat", "Run"], // 10
        ["Attack", "Idle V2", "Run", "Sleep", "Walk", "Eat"], // 11
        ["Sleep", "Bite", "Run", "Walk", "Attack"], // 12
        ["Bite", "Sleep", "Run", "Walk"], // 13
        ["Bite", "Sleep", "Run", "Walk"], // 14
        ["Bite", "Sleep", "Run", "Walk"], // 15
        ["Stand", "Eat", "Attack", "Idle Sit", "Sleep", "Run", "Walk", "Idle A", "Idle B", "Sit", "Bark"], // 16
        ["Stand", "Eat", "Attack", "Idle Sit", "Sleep", "Run", "Walk", "Idle A", "Idle B", "Sit", "Bark"], // 17
        ["Turn Right", "Idle B", "Sleep", "Run", "Jump", "Eat", "Walk", "Turn Left"], // 18
        ["Sleep", "Fly", "Walk", "Bite", "Fly Fast", "Fly Idle"], // 19
        ["Sleep", "Fly", "Walk", "Bite", "Fly Fast", "Fly Idle"], // 20
        ["Idle B", "Sleep", "Walk", "Run", "Roar", "Eat", "Attack A", "Attack B"], // 21
        ["Walk", "Run", "Sleep", "Bite"], // 22
        ["Run", "Sleep", "Walk", "Attack", "Eat"], // 23
        ["Sleep", "Idle B", "Walk", "Attack", "Run"], // 24
        ["Sit", "Idle B", "Idle C", "Sleep", "Run", "Walk", "Eat", "Attack", "Bark"], // 25
        ["Idle V2", "Sleep", "Run", "Jump", "Bite", "Dive", "Swim"], // 26
        ["Idle B", "Sleep", "Walk", "Eat", "Run"], // 27
        ["Idle B", "Sleep", "Walk", "Eat", "Run"], // 28
        ["Idle B", "Sleep", "Walk", "Eat", "Run"], // 29
        ["Idle V2", "Sleep", "Run", "Walk", "Eat", "Attack"], // 30
        ["Run", "Sleep", "Walk", "Eat", "Attack"], // 31
        ["Run", "Idle B", "Sleep", "Walk", "Attack A", "Attack B", "Roar", "Eat"], // 32
        ["Attack B", "Idle B", "Sleep", "Run", "Walk", "Drink", "Eat", "Attack A"], // 33
        ["Run", "Idle B", "Turn Right", "Turn Left", "Sleep", "Walk", "Jump", "Eat"], // 34
        ["Run", "Idle B", "Turn Right", "Turn Left", "Sleep", "Walk", "Jump", "Eat"], // 35
        ["Run", "Idle B", "Turn Right", "Turn Left", "Sleep", "Walk", "Jump", "Eat"], // 36
        ["Run", "Idle B", "Turn Right", "Turn Left", "Sleep", "Walk", "Jump", "Eat"], // 37
        ["Run", "Idle B", "Turn Right", "Turn Left", "Sleep", "Walk", "Jump", "Eat"], // 38
        ["Run", "Idle B", "Turn Right", "Turn Left", "Sleep", "Walk", "Jump", "Eat"], // 39
    ];

    private static readonly IReadOnlyList<string>[] ReadOnlyRows = WrapRows();

    private static IReadOnlyList<string>[] WrapRows()
    {
        var wrapped = new IReadOnlyList<string>[Rows.Length];
        for (var i = 0; i < Rows.Length; i++) wrapped[i] = Array.AsReadOnly(Rows[i]);
        return wrapped;
    }

    /// <summary>The animation names of animal <paramref name="index"/>, in catalogue order.</summary>
    public static IReadOnlyList<string> AnimationNames(int index)
    {
        CheckIndex(index);
        return ReadOnlyRows[index];
    }

    /// <summary>Builds a fresh blueprint (new meshes) of animal <paramref name="index"/>.</summary>
    public static AnimalBlueprint Build(int index)
    {
        CheckIndex(index);
        return SpeciesTable.Build(index);
    }

    private static void CheckIndex(int index)
    {
        if ((uint)index >= (uint)Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"animal index must be 0..{Count - 1}");
    }
}
