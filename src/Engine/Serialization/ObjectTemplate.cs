using Vorn.Engine.Objects;

namespace Vorn.Engine.Serialization;

/// <summary>
/// An instantiable hierarchy: an <see cref="ObjectDocument"/> with exactly one top-level object. Its JSON is
/// read on the first instantiation and kept; a faulty document fails every instantiation with the same error.
/// </summary>
public sealed class ObjectTemplate : EngineObject
{
    private readonly Lazy<ObjectDocument> _document;

    /// <param name="name">The asset's name; errors in the document are reported under it.</param>
    /// <param name="json">The document.</param>
    public ObjectTemplate(string name, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        Name = name;
        Json = json;
        _document = new Lazy<ObjectDocument>(() =>
        {
            ObjectDocument doc = ObjectDocument.Parse(Name, json);
            return doc.RootCount == 1
                ? doc
                : throw new ObjectDocumentException($"{Name}: a template has exactly one top-level object, this one has {doc.RootCount}");
        });
    }

    /// <summary>The document as stored.</summary>
    public string Json { get; }

    /// <summary>
    /// Builds a new copy of the hierarchy (see <see cref="ObjectDocument.Instantiate"/>) and returns its root.
    /// Throws <see cref="ObjectDocumentException"/>, leaving nothing behind, when the document is faulty. Main thread.
    /// </summary>
    public GameObject Instantiate(Transform? parent = null, AssetResolver? resolver = null) =>
        _document.Value.Instantiate(parent, resolver)[0];

    internal override EngineObject CreateInstance(Transform? parent) => Instantiate(parent);
}
