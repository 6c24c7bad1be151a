using Vorn.Engine.Objects;

namespace Vorn.Engine.UI.Lists;

/// <summary>Where a <see cref="LoopScrollRect"/> takes its cells from and gives them back (main thread, inside the list's pass).</summary>
public interface ILoopScrollPrefabSource
{
    /// <summary>A cell, active, to be placed under the list's content.</summary>
    GameObject GetObject();

    /// <summary>Takes back a cell the list no longer shows.</summary>
    void ReturnObject(Transform trans);
}
