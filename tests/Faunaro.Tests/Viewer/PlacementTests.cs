/*
 * Checks where the placer puts the animals for a given camera pose, and how the two sticks,
 * dropping and choosing an animal change that. Most tests start a ViewerRig, turn the camera or
 * press a stick, step a frame, and compare the placer's public fields and transform with values
 * worked out by hand. While following, the base point (dis_x, dis_y, dis_z) comes from the camera
 * and heightphone, and the move stick's walk (hor, ver) is added to it. After BirakObje the place
 * holds against camera turns until GeriButon.
 */
using System.Globalization;
using System.Numerics;
using Faunaro.Assets.Animals;
using Faunaro.Engine.Core;
using Faunaro.Engine.Logging;
using Faunaro.Engine.Scenes;
using Xunit;

namespace Faunaro.Tests.Viewer;

public class PlacementTests
{
    /// <summary>
    /// r is height / tan(pitch), limited to 40: 15 / tan 45° = 15, while 15 / tan 10° = 85 becomes
    /// 40. Level or upward views have no such distance and take the limit itself.
    /// </summary>
    public static TheoryData<float, float, float, float, float> Pitches => new()
    {
        // pitch, yaw, r, base point relative to the camera along x and z: r·cos(90 - yaw), r·sin(90 - yaw)
        { 90f, 0f, 0f, 0f, 0f },                   // straight down: the animal stands right below the camera
        { 45f, 0f, 15f, 0f, 15f },                 // as far ahead as the phone is high
        { 45f, 90f, 15f, 15f, 0f },                // the same, along +x
        { 10f, 30f, 40f, 20f, 34.641016f },        // 85 ahead: clamped to 40; 40·cos 60, 40·sin 60
        { 0f, 0f, 40f, 0f, 40f },                  // level: the sight line never meets the ground
        { 300f, 0f, 40f, 0f, 40f },                // looking up
        { 350f, 200f, 40f, -13.680806f, -37.587705f }, // 40·cos(-110), 40·sin(-110)
    };

    [Theory]
    [MemberData(nameof(Pitches))]
    public void The_base_point_lies_where_the_sight_line_meets_the_ground(float pitch, float yaw, float r, float dx, float dz)
    {
        using var rig = ViewerRig.Start(pitch: pitch, yaw: yaw);
        rig.App.Step();
        var p = rig.Placer;
        Assert.Equal(15f, p.heightphone, 4);
        Assert.Equal(r, p.r, 3);
        // Read back from the camera, because at pitch 90 yaw and roll turn about the same axis and
        // the angles read may differ from those set.
        var readYaw = rig.Camera.EulerAngles.Y;
        Assert.Equal(ViewerRig.CameraAt.X + dx, p.dis_x, 3);
        Assert.Equal(ViewerRig.CameraAt.Z + dz, p.dis_z, 3);
        Assert.Equal(-15f, p.dis_y);
        var at = p.Transform.Position;
        Assert.Equal(new Vector3(p.dis_x, -15f, p.dis_z), at);
        Assert.Equal(0f, p.hor);
        Assert.Equal(0f, p.ver);
        // It faces the camera: turned half round from the camera's heading.
        Assert.Equal(Angles.Wrap(readYaw + 180f), p.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void A_negative_phone_height_puts_the_ground_above_world_zero_and_the_animal_40_away()
    {
        using var rig = ViewerRig.Start(pitch: 45f);
        // The ground lies at minus this value, so at +4. The 45° sight line would give -4 / tan
        // 45° = -4, a negative distance, and 40 takes its place.
        rig.Placer.heightphone = -4f;
        rig.App.Step();
        Assert.Equal(40f, rig.Placer.r);
        Assert.Equal(4f, rig.Placer.dis_y);
        Assert.Equal(4f, rig.Placer.Transform.Position.Y);
        Assert.Equal(ViewerRig.CameraAt.Z + 40f, rig.Placer.dis_z, 3);
    }

    [Fact]
    public void Every_animal_leans_with_the_up_turn_stick_and_stands_upright_the_frame_after_release()
    {
        using var rig = ViewerRig.Start(animals: 3);
        rig.Placer.HayvaniAktifEt(1); // the others are hidden: they lean all the same
        rig.Press(ViewerRig.UpTurnCentre + new Vector2(150f, 0f)); // the right edge: x = 0.5
        // One frame of the stick passes on a third of its 0.5, so the lean is 0.1667 x -1.5152 x
        // 90 = -22.73°, the same as 337.27°.
        var lean = 0.5f / 3f * -1.5152f * 90f;
        foreach (var animal in rig.Placer.animals)
            Assert.Equal(Angles.Wrap(lean), animal.Transform.EulerAngles.Z, 2);
        Assert.True(rig.App.Log.HasLine(LogLevel.Info, (0.5f / 3f).ToString(CultureInfo.InvariantCulture)), "the sideways value is logged");
        Assert.Equal(15f, rig.Placer.heightphone, 4); // no vertical push: the height stays

        rig.Release();
        foreach (var animal in rig.Placer.animals)
        {
            var z = animal.Transform.EulerAngles.Z;
            // An angle a hair below zero reads as just under 360, so both ends count as upright.
            Assert.True(z < 0.01f || z > 359.99f, $"{animal.Name} still leans {z}");
        }
    }

    [Fact]
    public void Pushing_the_up_turn_stick_up_lowers_the_phone_height_by_its_value_every_frame()
    {
        using var rig = ViewerRig.Start();
        rig.Press(ViewerRig.UpTurnCentre + new Vector2(0f, 150f)); // the top edge: z = 0.5
        // A second frame at the same spot: each frame takes 0.1667 x 1.5152 = 0.2525 off the
        // height, so 15 becomes 14.495.
        rig.DragTo(ViewerRig.UpTurnCentre + new Vector2(0f, 150f));
        Assert.Equal(15f - 2f * (0.5f / 3f * 1.5152f), rig.Placer.heightphone, 4);
        Assert.Equal(-rig.Placer.heightphone, rig.Placer.dis_y);
    }

    [Fact]
    public void A_dropped_animal_stays_put_and_turns_with_the_stick_until_it_follows_again()
    {
        using var rig = ViewerRig.Start(pitch: 45f, yaw: 0f);
        var cam = ViewerRig.CameraAt;
        AssertNear(cam + new Vector3(0f, -15f, 15f), rig.Placer.Transform.Position);

        rig.Camera.Rotation = Angles.Euler(45f, 90f, 0f);
        rig.App.Step();
        AssertNear(cam + new Vector3(15f, -15f, 0f), rig.Placer.Transform.Position);

        // Dropped while the camera faces 90°, the animal keeps its place along +x and its heading
        // of 90 + 180 = 270° when the camera turns on.
        rig.Placer.BirakObje();
        rig.Camera.Rotation = Angles.Euler(45f, 180f, 0f);
        rig.App.Step(3);
        AssertNear(cam + new Vector3(15f, -15f, 0f), rig.Placer.Transform.Position);
        var yaw = rig.Placer.Transform.EulerAngles.Y;
        Assert.Equal(270f, yaw, 2);

        // Dropped, the up/turn stick's sideways push turns it for good: 0.5 / 3 x 1.5152 x 30 a frame.
        rig.Press(ViewerRig.UpTurnCentre + new Vector2(150f, 0f)).Release();
        // The push adds about 7.58°, giving 277.58°. Unlike the lean, this turn is still there
        // after the release.
        Assert.Equal(Angles.Wrap(270f + 0.5f / 3f * 1.5152f * 30f), rig.Placer.Transform.EulerAngles.Y, 2);

        rig.Placer.GeriButon();
        rig.App.Step();
        // Following again uses the camera's present heading of 180°: 15 ahead now lies along -z,
        // and facing the camera means 180 + 180 = 360, that is 0°.
        AssertNear(cam + new Vector3(0f, -15f, -15f), rig.Placer.Transform.Position);
        Assert.Equal(0f, rig.Placer.Transform.EulerAngles.Y, 2);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)] // twice the size walks twice as far
    public void The_move_stick_walks_the_animal_six_times_its_value_per_frame_times_its_scale(float scale)
    {
        using var rig = ViewerRig.Start(pitch: 45f);
        rig.Placer.Transform.LocalScale = new Vector3(scale);
        var top = ViewerRig.MoveCentre + new Vector2(0f, 150f);   // z = 0.5
        rig.Press(top).DragTo(top).DragTo(top);                     // three frames of 1/6
        // The three frames add up in ver, 3 x 1/6 = 0.5; the walk is then 0.5 x 6 = 3 at scale 1
        // and 6 at scale 2.
        Assert.Equal(0.5f, rig.Placer.ver, 5);
        Assert.Equal(0f, rig.Placer.hor);
        Assert.Equal(rig.Placer.dis_z + 0.5f * scale * 6f, rig.Placer.Transform.Position.Z, 4);

        // The stick is let go first, since one still held would add to the walk again in the frame
        // after the reset.
        rig.Release();
        rig.Placer.OrijinSifirla();
        rig.App.Step();
        Assert.Equal(new Vector3(rig.Placer.dis_x, rig.Placer.dis_y, rig.Placer.dis_z), rig.Placer.Transform.Position);
    }

    [Fact]
    public void Showing_an_animal_hides_all_in_index_order_and_a_bad_index_keeps_the_active_one()
    {
        using var rig = ViewerRig.Start(animals: 3);
        var order = new List<string>();
        // The recorders share one list, so it shows the order across the animals.
        foreach (var animal in rig.Placer.animals) animal.AddComponent<DisableRecorder>().Seen = order;

        rig.Placer.HayvaniAktifEt(2);
        // The chosen animal is in the list too: all three are hidden first, and only then is that
        // one shown.
        Assert.Equal(["Animal0", "Animal1", "Animal2"], order);
        Assert.Equal([false, false, true], rig.Placer.animals.Select(a => a.ActiveSelf));
        Assert.Equal(2, rig.Placer.aktifhayvan);

        // The hiding happens even for an index with no animal, so 7 leaves nothing visible while
        // aktifhayvan stays at 2.
        rig.Placer.HayvaniAktifEt(7);
        Assert.All(rig.Placer.animals, a => Assert.False(a.ActiveSelf));
        Assert.Equal(2, rig.Placer.aktifhayvan);
    }

    [Fact]
    public void AnimName_holds_the_library_catalogue_as_forty_separate_rows_in_button_order()
    {
        using var rig = ViewerRig.Start();
        var names = rig.Placer.AnimName;
        Assert.Equal(40, names.Count);
        for (var i = 0; i < 40; i++) Assert.Equal(AnimalLibrary.AnimationNames(i), names[i]);
        // These two rows are separate lists, so a change to one does not show in the other.
        Assert.NotSame(names[13], names[14]);
        Assert.Equal(["Attack A", "Walk", "Eat", "Run", "Attack B", "Drink", "Sleep", "Idle B"], names[0]);
        Assert.Equal("Stand", names[2][10]);
    }

    [Fact]
    public void The_ground_distance_is_logged_while_following_and_not_once_dropped()
    {
        using var rig = ViewerRig.Start(pitch: 45f);
        var line = "yarıcap: " + rig.Placer.r.ToString(CultureInfo.InvariantCulture);
        Assert.True(rig.App.Log.HasLine(LogLevel.Info, line), line);
        rig.Placer.BirakObje();
        rig.App.Step();
        // Counted after the step that follows the drop, so a line written up to then is allowed;
        // the five steps after it may add none.
        var count = rig.App.Log.Lines.Count(l => l.Line.StartsWith("yarıcap: ", StringComparison.Ordinal));
        rig.App.Step(5);
        Assert.Equal(count, rig.App.Log.Lines.Count(l => l.Line.StartsWith("yarıcap: ", StringComparison.Ordinal)));
    }

    private static void AssertNear(Vector3 want, Vector3 got, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(want, got) < tolerance, $"expected {want}, got {got}");

    private sealed class DisableRecorder : Component
    {
        /// <summary>
        /// Set only after AddComponent returns, so a disable before that finds null and is not
        /// recorded.
        /// </summary>
        public List<string>? Seen;
        protected override void OnDisable() => Seen?.Add(Name);
    }
}
