using System.Numerics;
using Vorn.Engine.Math;

namespace Vorn.Engine.Assets;

/// <summary>A sprite as written into a texture entry: its name, pixel rectangle, pivot (0..1) and scale.</summary>
public readonly record struct SpriteDefinition(string Name, Rect Rect, Vector2 Pivot, float PixelsPerUnit = 100f);
