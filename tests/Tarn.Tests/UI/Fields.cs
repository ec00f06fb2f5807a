/*
 * Sets a field by name, climbing from the runtime type through its base types because reflection
 * does not return a base type's private fields; returns the target for chaining and throws if no
 * type declares the name.
 */
using System.Reflection;

namespace Tarn.Tests.UI;

// Sets the serialised private fields that a template would set.
internal static class Fields
{
    public static T Set<T>(this T target, string name, object? value)
        where T : class
    {
        for (System.Type? type = target.GetType(); type is not null; type = type.BaseType)
        {
            FieldInfo? field = type.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (field is not null)
            {
                field.SetValue(target, value);
                return target;
            }
        }

        throw new System.MissingFieldException(target.GetType().Name, name);
    }
}
