using System.Numerics;
using Vorn.Engine.Math;

namespace Vorn.Engine.Rendering;

/// <summary>One debug line in world space.</summary>
public readonly record struct DebugLine(Vector3 Start, Vector3 End, Color Color);
