using Vorn.Engine.Objects;

namespace Vorn.Engine.EventSystems;

/// <summary>One object under a pointer, found by a hit tester.</summary>
/// <param name="GameObject">The object hit.</param>
/// <param name="Module">The hit tester that found it.</param>
/// <param name="Distance">Distance from the viewer; nearer first.</param>
/// <param name="SortingOrder">Draw order of the hit's canvas; higher (drawn later, on top) first.</param>
/// <param name="Depth">Draw depth within the canvas; higher (on top) first.</param>
public readonly record struct RaycastResult(GameObject GameObject, BaseRaycaster Module, float Distance, int SortingOrder, int Depth);
