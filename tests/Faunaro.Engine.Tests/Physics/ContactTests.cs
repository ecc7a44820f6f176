/*
 * Checks which contact and trigger hooks objects receive, how often and in what order, by dropping
 * balls onto a floor or through trigger volumes. PhysicsKit builds and steps the scenes, and a
 * ContactLog on an object collects its hooks as text. The expected lists are exact, so a repeated
 * or missing event fails a test.
 */
using System.Numerics;
using Faunaro.Engine.Physics;
using Xunit;
using static Faunaro.Engine.Tests.Physics.PhysicsKit;

namespace Faunaro.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void A_falling_ball_begins_one_contact_with_the_floor_rests_on_it_and_ends_it_when_kicked_up()
    {
        var host = Run(s =>
        {
            Ball(s, "Ball", new Vector3(0, 2, 0)).AddComponent<ContactLog>();
            Floor(s).AddComponent<ContactLog>();
        });
        host.Step(150);
        var ball = host.Find("Ball");
        // The fall of 1.5 m takes about 0.55 s of the 3 s stepped. The ball rests for the
        // remainder, and that must not add a second begin.
        Assert.Equal(["begin:Floor"], ball.GetComponent<ContactLog>()!.Lines);
        Assert.Equal(["begin:Ball"], host.Find("Floor").GetComponent<ContactLog>()!.Lines);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);

        ball.GetComponent<RigidBody>()!.AddForce(new Vector3(0, 8, 0), ForceMode.Impulse);
        // The impulse gives the 1 kg ball 8 m/s upwards. After 0.2 s it is still rising, so no new
        // contact can follow the end.
        host.Step(10);
        Assert.Equal(["begin:Floor", "end:Floor"], ball.GetComponent<ContactLog>()!.Lines);
    }

    [Fact]
    public void A_trigger_reports_entry_once_on_both_sides_and_stops_nothing()
    {
        var host = Run(s =>
        {
            Ball(s, "Ball", new Vector3(0, 6, 0)).AddComponent<ContactLog>();
            var gate = s.Create("Gate");
            gate.Transform.Position = new Vector3(0, 3, 0);
            var box = gate.AddComponent<BoxCollider>();
            // The gate spans heights 2.5 to 3.5, right in the path of the ball falling from 6.
            box.Size = new Vector3(4, 1, 4);
            box.IsTrigger = true;
            gate.AddComponent<ContactLog>();
            Floor(s);
        });
        host.Step(150);
        Assert.Equal(["trigger:Gate", "begin:Floor"], host.Find("Ball").GetComponent<ContactLog>()!.Lines);
        Assert.Equal(["trigger:Ball"], host.Find("Gate").GetComponent<ContactLog>()!.Lines);
        Assert.Equal(0.5f, host.Find("Ball").Transform.Position.Y, 1); // fell through the gate onto the floor
    }

    [Fact]
    public void A_trigger_on_a_moving_body_reports_to_the_body_object_too()
    {
        var host = Run(s =>
        {
            var ball = Ball(s, "Ball", new Vector3(0, 2, 0), radius: 0.3f);
            ball.AddComponent<ContactLog>();
            // The sensor is a child without a body of its own, so its events have to reach the
            // ball's object, where the ContactLog sits.
            var sensor = s.Create("Sensor", ball.Transform);
            var trigger = sensor.AddComponent<SphereCollider>();
            trigger.Radius = 0.45f;
            trigger.IsTrigger = true;
            Floor(s);
        });
        host.Step(100);
        // The sensor enters the floor first (it is larger), then the solid ball touches it.
        Assert.Equal(["trigger:Floor", "begin:Floor"], host.Find("Ball").GetComponent<ContactLog>()!.Lines);
    }

    [Fact]
    public void Removing_a_body_that_touches_another_ends_the_contact_on_the_other_side()
    {
        var host = Run(s =>
        {
            // Starts 0.1 m above its resting height, so 30 steps are ample for the contact to
            // begin before the ball is destroyed.
            Ball(s, "Ball", new Vector3(0, 0.6f, 0));
            Floor(s).AddComponent<ContactLog>();
        });
        host.Step(30);
        host.Runtime.Destroy(host.Find("Ball"));
        host.Step(2);
        Assert.Equal(["begin:Ball", "end:Ball"], host.Find("Floor").GetComponent<ContactLog>()!.Lines);
    }

    [Fact]
    public void A_deactivated_object_leaves_the_world_and_comes_back_when_activated()
    {
        var host = Run(s =>
        {
            Ball(s, "Ball", new Vector3(0, 2, 0)).AddComponent<ContactLog>();
            var gate = s.Create("Gate");
            gate.Transform.Position = new Vector3(0, 1, 0);
            gate.AddComponent<BoxCollider>().IsTrigger = true;
            gate.SetActive(false);
            Floor(s);
        });
        host.Step(100);
        // The ball fell through the gate's place, yet no trigger is listed, because an inactive
        // object takes no part in the world.
        Assert.Equal(["begin:Floor"], host.Find("Ball").GetComponent<ContactLog>()!.Lines);
        host.Find("Gate").SetActive(true); // now overlapping the resting ball
        host.Step(3);
        Assert.Equal(["begin:Floor", "trigger:Gate"], host.Find("Ball").GetComponent<ContactLog>()!.Lines);
    }
}
