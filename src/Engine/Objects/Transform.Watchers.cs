namespace Vorn.Engine.Objects;

/// <summary>
/// Change notification for the few components that cache a world pose. Every transform counts the watchers
/// on itself and below it, so a change to a subtree nobody watches costs one comparison and nothing else.
/// </summary>
public partial class Transform
{
    private List<ITransformWatcher>? _watchers;
    private int _watchedBelow;

    internal void AddWatcher(ITransformWatcher watcher)
    {
        (_watchers ??= []).Add(watcher);
        AddWatchCount(this, 1);
    }

    internal void RemoveWatcher(ITransformWatcher watcher)
    {
        if (_watchers is not null && _watchers.Remove(watcher))
            AddWatchCount(this, -1);
    }

    private static void AddWatchCount(Transform? from, int delta)
    {
        if (delta == 0)
            return;
        for (Transform? t = from; t is not null; t = t._parent)
            t._watchedBelow += delta;
    }

    private void NotifyChanged()
    {
        if (_watchedBelow > 0)
            NotifySubtree(this);
    }

    private static void NotifySubtree(Transform t)
    {
        if (t._watchers is { } watchers)
        {
            for (int i = 0; i < watchers.Count; i++)
                watchers[i].OnTransformChanged();
        }
        List<Transform> children = t._children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i]._watchedBelow > 0)
                NotifySubtree(children[i]);
        }
    }

    /// <summary>A replacing transform (a rectangle transform taking over) inherits the watchers and their counts.</summary>
    private void HandOverWatchers(Transform replacement)
    {
        replacement._watchers = _watchers;
        replacement._watchedBelow = _watchedBelow;
        _watchers = null;
        _watchedBelow = 0;
        if (replacement._watchers is { } watchers)
        {
            for (int i = 0; i < watchers.Count; i++)
                watchers[i].OnTransformChanged();
        }
    }
}
