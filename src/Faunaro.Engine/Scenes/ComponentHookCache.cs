/*
 * Reflects over a component type for four hook overrides and keeps the resulting flags per type,
 * so Component.Attach pays for the reflection on a type's first use and afterwards gets a
 * dictionary lookup.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Faunaro.Engine.Scenes;

/// <summary>Decides once per component type which hooks it overrides.</summary>
internal static class ComponentHookCache
{
    private static readonly ConcurrentDictionary<Type, ComponentHooks> Cache = new();

    public static ComponentHooks For(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var hooks = ComponentHooks.None;
        if (Overrides(t, "OnStart")) hooks |= ComponentHooks.Start;
        if (Overrides(t, "OnFrame")) hooks |= ComponentHooks.Frame;
        if (Overrides(t, "OnLateFrame")) hooks |= ComponentHooks.LateFrame;
        if (Overrides(t, "OnPhysicsStep")) hooks |= ComponentHooks.PhysicsStep;
        return hooks;
    });

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, Type.EmptyTypes, null);
        // An override inherited from an intermediate class counts; a method that merely hides the
        // hook with "new" does not, as its base definition is itself.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
