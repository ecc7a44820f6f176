namespace Faunaro.Assets.Animals;

/// <summary>How an animal is put together; the clips move each plan in its own way.</summary>
internal enum BodyPlan
{
    Quadruped,
    Sprawler,
    Arthropod,
    Bird,
    Bat,
    Snake,
    Frog,
    Kangaroo,
    Penguin,
    Turtle,
}
