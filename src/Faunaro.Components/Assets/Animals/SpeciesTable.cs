namespace Faunaro.Assets.Animals;

/// <summary>
/// One species per catalogue row. Sizes are compressed so the smallest (mouse, spider) and the tallest
/// (giraffe) all read well at one to two metres: a mid-size animal stands about one unit tall.
/// </summary>
internal static partial class SpeciesTable
{
    public static AnimalBlueprint Build(int index) => index switch
    {
        0 => Elephant(index),
        1 => Bat(index),
        2 => GermanShepherd(index),
        3 => Turtle(index),
        4 => Horse(index),
        5 => Wolf(index),
        6 => Cow(index),
        7 => Hippo(index),
        8 => Crocodile(index),
        9 => Scorpion(index),
        10 => Sheep(index),
        11 => Boar(index),
        12 => Fox(index),
        13 => Mouse(index),
        14 => Iguana(index),
        15 => Spider(index),
        16 => Labrador(index),
        17 => Dalmatian(index),
        18 => Cat(index),
        19 => Eagle(index),
        20 => Macaw(index),
        21 => Lion(index),
        22 => Snake(index),
        23 => Tiger(index),
        24 => Cheetah(index),
        25 => Corgi(index),
        26 => Penguin(index),
        27 => Pig(index),
        28 => Giraffe(index),
        29 => Zebra(index),
        30 => Rooster(index),
        31 => Camel(index),
        32 => Bear(index),
        33 => Rhino(index),
        34 => Frog(index),
        35 => Rabbit(index),
        36 => Kangaroo(index),
        37 => Deer(index),
        38 => Squirrel(index),
        39 => Ibex(index),
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    private static Engine.Rendering.Color32 Hex(uint rgb) => Palette.Hex(rgb);
}
