namespace Engine;

// How a field type is written in a file; one classification shared by the reader, the validator and the writer.
internal enum FieldKind
{
    Unsupported,
    Bool,
    Integer,
    Float,
    Char,
    String,
    Enum,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    Array,
    List,
    Nullable,
    Reference,
    Interface,
    Plain,
}
