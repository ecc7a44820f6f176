namespace Faunaro.Engine.Scenes;

/// <summary>Which hooks a component type overrides, decided once per type.</summary>
[Flags]
internal enum ComponentHooks
{
    None = 0,
    Start = 1,
    Frame = 2,
    LateFrame = 4,
    PhysicsStep = 8,
}
