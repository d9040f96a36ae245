/*
 * Reads and writes instance fields by name for tests. With and Read both look the field up through
 * Field, and With returns its target so that calls can be chained.
 */
using System.Reflection;

namespace Game.Tests;

/// <summary>Sets fields the way the scene loader does: by name, through reflection, whatever their access.</summary>
internal static class SceneFields
{
    public static T With<T>(this T target, string fieldName, object? value) where T : class
    {
        Field(target, fieldName).SetValue(target, value);
        return target;
    }

    public static object? Read(object target, string fieldName) => Field(target, fieldName).GetValue(target);

    private static FieldInfo Field(object target, string fieldName)
    {
        // GetField on a derived type leaves out the private fields of its bases, so the loop asks
        // one type at a time, most derived first.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = target.GetType(); t is not null; t = t.BaseType)
        {
            var f = t.GetField(fieldName, flags);
            if (f is not null) return f;
        }
        throw new MissingFieldException(target.GetType().Name, fieldName);
    }
}
