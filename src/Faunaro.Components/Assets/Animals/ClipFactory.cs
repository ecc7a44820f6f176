/*
 * Turns an animation name into an AnimalClip that ties a motion to a rig. Create finds the motion,
 * length and loop flag in one switch, while CreateIdle builds the plain idle clip without a
 * lookup. The clip is given the requested name, so "Attack" and "Attack A" share a motion but keep
 * separate names.
 */
namespace Faunaro.Assets.Animals;

/// <summary>Maps a catalogue animation name to a motion, its length and whether it loops.</summary>
internal static class ClipFactory
{
    /// <summary>
    /// The match is exact and case-sensitive, and an unlisted name throws ArgumentException. "Idle"
    /// is not listed, so that clip has to come from CreateIdle.
    /// </summary>
    public static AnimalClip Create(string name, Rig r)
    {
        var gp = r.GaitPeriod;
        // Walk and Run lengths scale with GaitPeriod: at 0.5, "Walk" lasts 1, "Walk Slow" 1.5 and
        // "Run" 0.55, or 0.7 for hoppers and kangaroos.
        var (motion, length, loop) = name switch
        {
            "Walk" => (Motion.Walk, 2f * gp, true),
            "Walk Slow" => (Motion.WalkSlow, 3f * gp, true),
            "Walk Fast" => (Motion.WalkFast, 1.4f * gp, true),
            "Run" => (Motion.Run, r.Hops || r.Plan == BodyPlan.Kangaroo ? 1.4f * gp : 1.1f * gp, true),
            "Eat" => (Motion.Eat, 3f, true),
            "Drink" => (Motion.Drink, 3f, true),
            "Sleep" => (Motion.Sleep, 4f, true),
            "Attack" or "Attack A" => (Motion.AttackA, 1.2f, false),
            "Attack B" => (Motion.AttackB, 1.5f, false),
            "Bite" => (Motion.Bite, 0.8f, false),
            "Bark" => (Motion.Bark, 1f, false),
            "Roar" => (Motion.Roar, 2.2f, false),
            "Sit" => (Motion.Sit, 1f, false),
            "Idle Sit" => (Motion.IdleSit, 3f, true),
            "Stand" => (Motion.Stand, 1f, false),
            "Hide" => (Motion.Hide, 1f, false),
            "Hide Reverse" => (Motion.HideReverse, 1f, false),
            "Fly" => (Motion.Fly, 1f, true),
            "Fly Fast" => (Motion.FlyFast, 0.7f, true),
            "Fly Idle" => (Motion.FlyIdle, 1.2f, true),
            "Swim" => (Motion.Swim, 1.6f, true),
            "Dive" => (Motion.Dive, 2.2f, false),
            "Jump" => (Motion.Jump, 1.2f, false),
            "Turn Left" => (Motion.TurnLeft, 2f, false),
            "Turn Right" => (Motion.TurnRight, 2f, false),
            "Idle B" => (Motion.IdleB, 4f, true),
            "Idle C" => (Motion.IdleC, 3f, true),
            "Idle V2" => (Motion.IdleV2, 2.5f, true),
            "Idle A" => (Motion.IdleA, 2f, true),
            _ => throw new ArgumentException($"no motion for animation name '{name}'", nameof(name)),
        };
        return new AnimalClip(name, length, loop, r, motion);
    }

    public static AnimalClip CreateIdle(Rig r) => new("Idle", 3f, true, r, Motion.Idle);
}
