namespace Vorn.Engine.Animation;

/// <summary>
/// A value over time given by keys joined by cubic Hermite segments: between two keys the curve runs from
/// the first key's value with its out-tangent to the second's value with its in-tangent. Before the first
/// key and after the last the curve holds their values. Keys are kept in time order; no two share a time.
/// </summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> _keys = [];

    public AnimationCurve()
    {
    }

    public AnimationCurve(params Keyframe[] keys) => Keys = keys;

    /// <summary>A copy of the keys in time order; setting replaces them (sorted; of keys sharing a time the first is kept).</summary>
    public Keyframe[] Keys
    {
        get => [.. _keys];
        set
        {
            _keys.Clear();
            foreach (Keyframe key in value ?? [])
                AddKey(key);
        }
    }

    /// <summary>How many keys there are.</summary>
    public int Length => _keys.Count;

    /// <summary>The key at <paramref name="index"/> in time order.</summary>
    public Keyframe GetKey(int index) => _keys[index];

    /// <summary>Adds a key with flat tangents; its index, or -1 when a key already has that time.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Adds <paramref name="key"/>; its index, or -1 when a key already has that time.</summary>
    public int AddKey(Keyframe key)
    {
        int index = Find(key.Time);
        if (index < _keys.Count && _keys[index].Time == key.Time)
            return -1;
        _keys.Insert(index, key);
        return index;
    }

    /// <summary>Replaces the key at <paramref name="index"/> with <paramref name="key"/>, which may move it;
    /// the key's new index.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        _keys.RemoveAt(index);
        int at = Find(key.Time);
        if (at < _keys.Count && _keys[at].Time == key.Time)
            _keys[at] = key;
        else
            _keys.Insert(at, key);
        return at;
    }

    /// <summary>Removes the key at <paramref name="index"/>.</summary>
    public void RemoveKey(int index) => _keys.RemoveAt(index);

    /// <summary>The curve's value at <paramref name="time"/>; 0 with no keys.</summary>
    public float Evaluate(float time)
    {
        int count = _keys.Count;
        if (count == 0)
            return 0f;
        if (time <= _keys[0].Time)
            return _keys[0].Value;
        if (time >= _keys[count - 1].Time)
            return _keys[count - 1].Value;
        int next = Find(time);
        if (next < count && _keys[next].Time == time)
            return _keys[next].Value;
        Keyframe a = _keys[next - 1];
        Keyframe b = _keys[next];
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent))
            return a.Value;
        float span = b.Time - a.Time;
        float s = (time - a.Time) / span;
        float s2 = s * s;
        float s3 = s2 * s;
        return (2 * s3 - 3 * s2 + 1) * a.Value + (s3 - 2 * s2 + s) * span * a.OutTangent +
               (-2 * s3 + 3 * s2) * b.Value + (s3 - s2) * span * b.InTangent;
    }

    /// <summary>A straight line from (<paramref name="timeStart"/>, <paramref name="valueStart"/>) to
    /// (<paramref name="timeEnd"/>, <paramref name="valueEnd"/>).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float slope = timeEnd == timeStart ? 0f : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>A smooth step between two keys with flat tangents.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>One value between two times.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        EaseInOut(timeStart, value, timeEnd, value);

    // The index of the first key at or after the time.
    private int Find(float time)
    {
        int low = 0;
        int high = _keys.Count;
        while (low < high)
        {
            int mid = (low + high) >> 1;
            if (_keys[mid].Time < time)
                low = mid + 1;
            else
                high = mid;
        }
        return low;
    }
}
