/*
 * Finds by reflection which per-frame callbacks a component type overrides and caches the answer
 * by type; the constants number a component's callback slots.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Brume.Platform.Scene;

/// <summary>Which per-frame callbacks a component type overrides, worked out once per type.</summary>
internal static class CallbackKinds
{
    public const int Enabled = 0;
    public const int Update = 1;
    public const int FixedUpdate = 2;
    public const int LateUpdate = 3;
    /// <summary>
    /// Sizes the inline array of CallbackSlots, so it must stay one above the highest kind.
    /// </summary>
    public const int Count = 4;

    private static readonly ConcurrentDictionary<Type, (bool Update, bool Fixed, bool Late)> Cache = new();

    public static (bool Update, bool Fixed, bool Late) Of(Type type) => Cache.GetOrAdd(type, static t =>
        (Overrides(t, nameof(Component.OnUpdate)), Overrides(t, nameof(Component.OnFixedUpdate)), Overrides(t, nameof(Component.OnLateUpdate))));

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // The lookup returns the most derived declaration, so an override inherited from an
        // intermediate base class counts too.
        return method != null && method.DeclaringType != typeof(Component);
    }
}
