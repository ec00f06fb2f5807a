using System;

namespace Engine;

/// <summary>Marks a non-public field as serialised: copied by instantiation and set by scene and template files.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class SerializedAttribute : Attribute
{
}
