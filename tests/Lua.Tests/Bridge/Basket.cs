using System.Numerics;
using Vorn.Lua.Bridge;

namespace Vorn.Lua.Tests.Bridge;

/// <summary>Members taking lists, arrays and dictionaries, which the scripts fill from Lua tables.</summary>
public sealed class Basket
{
    public List<string> Names = [];

    public string Join(List<string> names) => string.Join(",", names);

    public int Total(int[] values) => values.Sum();

    public float Span(IReadOnlyList<Vector3> points) => points.Count == 0 ? 0 : points[^1].X - points[0].X;

    public string Prices(Dictionary<string, int> prices) =>
        string.Join(",", prices.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}"));

    public string Lookup(IDictionary<int, string> table, int key) => table.TryGetValue(key, out string? value) ? value : "none";

    public int Count(IEnumerable<double> values) => values.Count();

    [LuaName("Tally")]
    public int CountNames() => Names.Count;

    public void Keep(List<string> names)
    {
        names.Add("kept");
        Names = names;
    }
}
