/*
 * Pins down which clips each animal has and in which order, and how AnimalLibrary answers good and
 * bad indices. Catalogue holds the expected names by animal index and is compared with both
 * AnimationNames and the clips of the built blueprint, so the two cannot drift apart. The order
 * matters because ClipForValue turns a number counted from 1 into a position in that list.
 * Blueprints come from the cache in Posed, except where a test needs Build itself.
 */
using Xunit;
using Faunaro.Assets.Animals;

namespace Faunaro.Tests.Assets.Animals;

public class AnimalLibraryTests
{
    // The animation catalogue, letter for letter: the animation buttons are bound to these positions.
    private static readonly string[][] Catalogue =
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

    public static TheoryData<int> Indices => Posed.AllIndices();

    [Theory]
    [MemberData(nameof(Indices))]
    public void Every_animal_builds_with_one_clip_per_catalogue_name_in_order(int index)
    {
        var bp = Posed.Animal(index);
        Assert.Equal(index, bp.Index);
        Assert.False(string.IsNullOrWhiteSpace(bp.Species));
        Assert.False(string.IsNullOrWhiteSpace(bp.DisplayName));
        // The names can be read without building the animal, so this list and the built clips are
        // checked separately. Assert.Equal compares element by element, so a swapped pair fails as
        // surely as a missing name.
        Assert.Equal(Catalogue[index], AnimalLibrary.AnimationNames(index));
        Assert.Equal(Catalogue[index], bp.Clips.Select(c => c.Name));
        // Idle is not in the catalogue; it is the clip that ClipForValue falls back on, and it has
        // to loop.
        Assert.Equal("Idle", bp.Idle.Name);
        Assert.True(bp.Idle.Loop);
    }

    [Fact]
    public void Forty_distinct_species()
    {
        // Posed uses the same 40 for its cache and its index list, so a change in the number of
        // animals must be made there too.
        Assert.Equal(40, AnimalLibrary.Count);
        var names = Enumerable.Range(0, 40).Select(i => Posed.Animal(i).Species).ToList();
        // Guards against two indices building the same species.
        Assert.Equal(40, names.Distinct().Count());
    }

    [Theory]
    [InlineData(2, 0, "Idle")]
    [InlineData(2, 1, "Attack")]
    [InlineData(2, 5, "Bark")]
    [InlineData(2, 11, "Stand")]
    [InlineData(2, 12, "Idle")]
    [InlineData(2, -1, "Idle")]
    [InlineData(1, 3, "Bite")]
    [InlineData(1, 4, "Idle")]
    [InlineData(3, 5, "Hide Reverse")]
    [InlineData(34, 7, "Jump")]
    public void Hareket_value_k_plays_the_kth_name_and_anything_else_idles(int index, int hareket, string expected)
    {
        var bp = Posed.Animal(index);
        // Values count from 1: for animal 2, which has 11 clips, 1 gives Clips[0] "Attack" and 11
        // gives Clips[10] "Stand", while 12, 0 and -1 give Idle.
        var clip = bp.ClipForValue(hareket);
        Assert.Equal(expected, clip.Name);
        // The name alone would also match a clip made afresh, so this asks for the very instance
        // the blueprint holds.
        if (hareket >= 1 && hareket <= bp.Clips.Length) Assert.Same(bp.Clips[hareket - 1], clip);
        else Assert.Same(bp.Idle, clip);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(40)]
    public void Index_outside_the_catalogue_is_refused(int index)
    {
        // -1 and 40 lie just outside the valid range of 0 to 39, and both ways into the library
        // must refuse them.
        Assert.Throws<ArgumentOutOfRangeException>(() => AnimalLibrary.Build(index));
        Assert.Throws<ArgumentOutOfRangeException>(() => AnimalLibrary.AnimationNames(index));
    }

    [Fact]
    public void Each_build_makes_its_own_meshes()
    {
        // Build is called directly because Posed.Animal would hand back the same cached blueprint
        // twice.
        var a = AnimalLibrary.Build(5);
        var b = AnimalLibrary.Build(5);
        Assert.NotSame(a.Parts[0].Mesh, b.Parts[0].Mesh);
        // Equal triangle counts show that the two builds are alike although their first parts do
        // not share a mesh.
        Assert.Equal(a.TriangleCount, b.TriangleCount);
    }
}
