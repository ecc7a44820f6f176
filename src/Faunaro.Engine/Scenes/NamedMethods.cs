/*
 * Walks from a type up through its base classes and caches the outcome, misses included, under the
 * type and name.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Faunaro.Engine.Scenes;

/// <summary>Finds parameterless instance methods by name for delayed and named calls; cached per type.</summary>
internal static class NamedMethods
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    public static MethodInfo? Find(Type type, string name) => Cache.GetOrAdd((type, name), static key =>
    {
        for (var t = key.Item1; t is not null && t != typeof(object); t = t.BaseType)
        {
            // Looking at one level at a time also reaches private methods of base classes, which a
            // lookup on the derived type omits.
            var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                null, Type.EmptyTypes, null);
            if (m is not null && m.ReturnType == typeof(void)) return m;
        }
        return null;
    });
}
