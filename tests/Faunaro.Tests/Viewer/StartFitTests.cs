using System.Numerics;
using Faunaro.Viewer;
using Xunit;

namespace Faunaro.Tests.Viewer;

public class StartFitTests
{
    // Looking 45° down from 15 above the ground with a 90° field of view, the ground point is 15
    // ahead and 15 below. A post 10 high there has its top at (0, -5, 15): 14.14 ahead along the
    // line of sight and 7.07 above it, a ratio of 0.5 of the half-height: three quarters up the screen.
    [Theory]
    [InlineData(0.75f, 5f, 5f)]        // allowed up to 10, asked for 5: 5
    [InlineData(0.75f, 20f, 10f)]      // asked for 20: only 10 keep the top at three quarters
    [InlineData(0.5f, 20f, 0f)]        // nothing above the ground point may rise above the middle
    public void A_post_at_the_ground_point_may_rise_until_its_top_reaches_the_highest_screen_height(float highest, float asked, float expected)
    {
        var scale = StartFit.Scale(new Vector3(0f, 1f, 0f), asked, lookDown: 45f, height: 15f, fieldOfView: 90f, turn: 0f, lowest: 0.2f, highest: highest);
        Assert.Equal(expected, scale, 3);
    }

    // The same view: a point 1 ahead of the ground point (towards the camera, the animal faces it)
    // at scale s is at (0, -15, 15 - s): on the ground nearer the camera, lower on the screen.
    // At s = 5, (0, -15, 10): 17.68 ahead, 3.54 below the line of sight: 0.5 - 0.5 * 0.2 = 0.4.
    [Fact]
    public void A_point_towards_the_camera_sinks_below_the_middle_and_the_lowest_height_bounds_it()
    {
        var toCamera = new Vector3(0f, 0f, 1f);               // the animal's +z, facing the camera
        Assert.Equal(5f, StartFit.Scale(toCamera, 5f, 45f, 15f, 90f, 0f, lowest: 0.4f, highest: 0.9f), 2);
        Assert.True(StartFit.Scale(toCamera, 5f, 45f, 15f, 90f, 0f, lowest: 0.41f, highest: 0.9f) < 5f);
    }
}
