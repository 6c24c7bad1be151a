namespace Vorn.Shell.Core;

/// <summary>
/// A two-level map: each first key leads to its own inner map from second keys to values. Main thread only.
/// </summary>
public class MultiKeyDictionary<K1, K2, V> : Dictionary<K1, Dictionary<K2, V>>
    where K1 : notnull
    where K2 : notnull
{
    /// <summary>
    /// The inner map of <paramref name="key1"/>; reading an absent key first stores a new empty inner map for it.
    /// Setting replaces the inner map.
    /// </summary>
    public new Dictionary<K2, V> this[K1 key1]
    {
        get
        {
            if (!TryGetValue(key1, out Dictionary<K2, V>? inner))
            {
                inner = [];
                Add(key1, inner);
            }
            return inner;
        }
        set => base[key1] = value;
    }

    /// <summary>True when <paramref name="key1"/> has an inner map holding <paramref name="key2"/>; creates nothing.</summary>
    public bool ContainsKey(K1 key1, K2 key2) =>
        TryGetValue(key1, out Dictionary<K2, V>? inner) && inner.ContainsKey(key2);
}
