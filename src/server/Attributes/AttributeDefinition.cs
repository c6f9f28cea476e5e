namespace Dravo.Server.Attributes;

/// <summary>
/// One user attribute: its wire key, its type, whether a client may write it ("sending" attributes), whether
/// other players may read it, and the value a new account starts with.
/// </summary>
internal sealed record AttributeDefinition(string Key, AttributeKind Kind, bool ClientWritable, bool Public, object Initial);
