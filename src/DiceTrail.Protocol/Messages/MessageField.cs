namespace DiceTrail.Protocol.Messages;

/// <summary>
/// One field of a payload as a traced write names it: <paramref name="Name"/> is the field's name,
/// prefixed with its list's name and "[]." for the fields of a list's items; a list's count is a
/// field of the list's own name.
/// </summary>
public readonly record struct MessageField(string Name, FieldKind Kind);
