namespace Dravo.Server.Attributes;

/// <summary>The value type of a user attribute.</summary>
internal enum AttributeKind
{
    Integer,
    Float,
    Text,
}
