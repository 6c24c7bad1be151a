namespace Vorn.Engine.Serialization;

/// <summary>
/// A template or scene document that cannot be read or built. The message names the file and, where there is
/// one, the object, component and field: "scenes/loading.json: component 'Foo' on 'Root/Panel': unknown field 'speed'".
/// </summary>
public sealed class ObjectDocumentException(string message, Exception? inner = null) : Exception(message, inner);
