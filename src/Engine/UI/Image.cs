using Vorn.Engine.Math;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.UI;

/// <summary>
/// A UI picture: a sprite tinted by the colour, or a plain rectangle of the colour without one. A filled image
/// shows only <see cref="FillAmount"/> of itself (a progress bar).
/// </summary>
public class Image : Graphic
{
    private float _fillAmount = 1f;

    /// <summary>The picture; null draws a plain rectangle of the colour.</summary>
    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>The edge the fill starts from: 0 left (or bottom), 1 right (or top).</summary>
    public int FillOrigin { get; set; }

    /// <summary>How much of a filled image shows, 0..1 (clamped).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = System.Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    /// <summary>
    /// What to draw: the part of the rectangle (in its own space) that shows, and the matching part of the
    /// sprite's texture as fractions from its lower-left corner (the whole 0..1 square without a sprite).
    /// </summary>
    public void GetDrawGeometry(out Rect localRect, out Rect uvRect)
    {
        localRect = RectTransform.Rect;
        uvRect = new Rect(0, 0, 1, 1);
        if (Sprite is { } s && s.Texture.Width > 0 && s.Texture.Height > 0)
        {
            float w = s.Texture.Width, h = s.Texture.Height;
            uvRect = new Rect(s.Rect.X / w, s.Rect.Y / h, s.Rect.Width / w, s.Rect.Height / h);
        }
        if (Type != ImageType.Filled)
            return;
        float f = _fillAmount;
        if (FillMethod == FillMethod.Horizontal)
        {
            float cut = FillOrigin == 1 ? 1f - f : 0f;
            localRect = new Rect(localRect.X + localRect.Width * cut, localRect.Y, localRect.Width * f, localRect.Height);
            uvRect = new Rect(uvRect.X + uvRect.Width * cut, uvRect.Y, uvRect.Width * f, uvRect.Height);
        }
        else
        {
            float cut = FillOrigin == 1 ? 1f - f : 0f;
            localRect = new Rect(localRect.X, localRect.Y + localRect.Height * cut, localRect.Width, localRect.Height * f);
            uvRect = new Rect(uvRect.X, uvRect.Y + uvRect.Height * cut, uvRect.Width, uvRect.Height * f);
        }
    }
}
