namespace Vorn.Engine.Serialization;

/// <summary>A settable field or property of a type, with its setter compiled once.</summary>
internal sealed record MemberSetter(string Name, Type Type, Action<object, object?> Set);
