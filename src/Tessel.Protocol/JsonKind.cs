/// <summary>The kinds of a JSON value; a number is an integer or a floating-point number by how it is written.</summary>
public enum JsonKind
{
    Null,
    Object,
    Array,
    String,
    Integer,
    Float,
    Boolean,
}
