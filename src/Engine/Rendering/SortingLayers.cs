namespace Vorn.Engine.Rendering;

/// <summary>The sorting layers of one engine instance; ids are given in order, so an id is also its draw rank.</summary>
internal sealed class SortingLayers
{
    private readonly List<string> _names = [SortingLayer.DefaultName];

    public int Add(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        int id = _names.IndexOf(name);
        if (id >= 0)
            return id;
        _names.Add(name);
        return _names.Count - 1;
    }

    public int NameToID(string? name) => name is null ? 0 : System.Math.Max(0, _names.IndexOf(name));

    public string IDToName(int id) => IsValid(id) ? _names[id] : SortingLayer.DefaultName;

    public int ValueOf(int id) => IsValid(id) ? id : 0;

    public bool IsValid(int id) => id >= 0 && id < _names.Count;
}
