using System.Numerics;
using System.Text;
using Raylib_cs;
using Vorn.Engine.Math;
using Vorn.Engine.UI;
using EngineColor = Vorn.Engine.Math.Color;
using Image = Vorn.Engine.UI.Image;
using Text = Vorn.Engine.UI.Text;

namespace Vorn.Engine.Desktop;

/// <summary>
/// Draws the root canvases over the cameras' views, lowest sorting order first, each graphic in hierarchy order:
/// images as textured or plain quads (filled images cut to their fill), texts laid out in their rectangles with
/// the UI font, graphics under a mask (<see cref="RectMask2D"/>) cut to it by the scissor, then the
/// immediate-mode overlay's labels. A scroll bar is its track image with its handle image as a child, so it needs nothing of its own.
/// </summary>
internal sealed class CanvasDrawer(TextureCache textures, FontCache fonts)
{
    private readonly List<Graphic> _graphics = [];
    private readonly List<Graphic> _all = [];
    private readonly Vector3[] _corners = new Vector3[4];
    private readonly List<string> _lines = [];

    public void Draw(IReadOnlyList<Canvas> rootCanvases, int screenHeight)
    {
        _all.Clear();
        for (int i = 0; i < rootCanvases.Count; i++)
        {
            Canvas canvas = rootCanvases[i];
            canvas.UpdateLayout();
            canvas.GetGraphicsInDrawOrder(_graphics);
            _all.AddRange(_graphics);
        }
        // Every code point first, so that a new one rebuilds the font once this frame rather than per text.
        foreach (Graphic g in _all)
        {
            if (g is Text t)
                fonts.Require(t.DisplayText, t.Font);
        }
        bool clipping = false;
        Rect current = default;
        foreach (Graphic g in _all)
        {
            // Masked graphics are cut by the scissor; it changes only between runs of graphics under one mask.
            bool masked = RectMask2D.TryGetClip(g.Transform, out Rect clip);
            if (masked != clipping || (masked && clip != current))
            {
                if (clipping)
                    Raylib.EndScissorMode();
                if (masked)
                {
                    int x = (int)MathF.Floor(clip.XMin), top = (int)MathF.Floor(screenHeight - clip.YMax);
                    Raylib.BeginScissorMode(x, top, (int)MathF.Ceiling(clip.XMax) - x, (int)MathF.Ceiling(screenHeight - clip.YMin) - top);
                }
                clipping = masked;
                current = clip;
            }
            switch (g)
            {
                case Image image:
                    DrawImage(image, screenHeight);
                    break;
                case Text text:
                    DrawText(text, screenHeight);
                    break;
            }
        }
        if (clipping)
            Raylib.EndScissorMode();
        _all.Clear();
        _graphics.Clear();
        DrawOverlay();
    }

    /// <summary>The immediate-mode labels, over everything, in pixels from the top-left corner.</summary>
    private void DrawOverlay()
    {
        ImmediateGui gui = ImmediateGui.Current;
        gui.Collect();
        IReadOnlyList<GuiLabel> labels = gui.Labels;
        const int size = 16;
        for (int i = 0; i < labels.Count; i++)
            fonts.Require(labels[i].Text, null);
        for (int i = 0; i < labels.Count; i++)
            fonts.Draw(labels[i].Text, new Vector2(labels[i].Position.X, labels[i].Position.Y), size, Raylib_cs.Color.White, null);
    }

    private void DrawImage(Image image, int screenHeight)
    {
        image.GetDrawGeometry(out Rect local, out Rect uv);
        if (local.Width <= 0 || local.Height <= 0)
            return;
        uint texture = Rlgl.GetTextureIdDefault();
        if (image.Sprite is { } sprite)
        {
            if (textures.Get(sprite.Texture) is not { } gpu)
                return;
            texture = gpu.Id;
        }
        if (image.HasMeshModifiers)
        {
            UiMeshDrawer.Draw(image, texture, uv, screenHeight);
            return;
        }
        Matrix4x4 m = image.Transform.LocalToWorldMatrix;
        _corners[0] = ToScreen(Vector3.Transform(new Vector3(local.XMin, local.YMin, 0), m), screenHeight);
        _corners[1] = ToScreen(Vector3.Transform(new Vector3(local.XMin, local.YMax, 0), m), screenHeight);
        _corners[2] = ToScreen(Vector3.Transform(new Vector3(local.XMax, local.YMax, 0), m), screenHeight);
        _corners[3] = ToScreen(Vector3.Transform(new Vector3(local.XMax, local.YMin, 0), m), screenHeight);
        Quads.Draw(texture, _corners, uv, image.DrawColor);
    }

    /// <summary>Overlay world space is screen pixels from the bottom-left; the window counts from the top-left.</summary>
    private static Vector3 ToScreen(Vector3 p, int screenHeight) => new(p.X, screenHeight - p.Y, 0f);

    private void DrawText(Text text, int screenHeight)
    {
        string value = text.DisplayText;
        if (value.Length == 0 && FocusedFieldOf(text) is null)
            return;
        EngineColor color = text.DrawColor;
        if (color.A <= 0)
            return;
        text.RectTransform.GetWorldCorners(_corners);
        float left = _corners[0].X, right = _corners[2].X;
        float top = screenHeight - _corners[1].Y, bottom = screenHeight - _corners[0].Y;
        float scale = MathF.Abs(text.Transform.LossyScale.Y);
        int size = (int)MathF.Round(text.FontSize * scale);
        if (size <= 0)
            return;
        float width = right - left;

        _lines.Clear();
        foreach (string line in value.Replace("\r\n", "\n").Split('\n'))
        {
            if (text.WordWrap && width > 0)
                Wrap(line, width, size, text.Font);
            else
                _lines.Add(line);
        }

        float lineHeight = size * text.LineSpacing;
        float blockHeight = lineHeight * (_lines.Count - 1) + size;
        int column = (int)text.Alignment % 3, row = (int)text.Alignment / 3;
        float y = row switch
        {
            0 => top,
            1 => (top + bottom - blockHeight) * 0.5f,
            _ => bottom - blockHeight,
        };
        Raylib_cs.Color tint = RayColors.ToRay(color);
        foreach (string line in _lines)
        {
            float lineWidth = fonts.Measure(line, size, text.Font);
            float x = column switch
            {
                0 => left,
                1 => (left + right - lineWidth) * 0.5f,
                _ => right - lineWidth,
            };
            if (ReferenceEquals(line, _lines[0]) && FocusedFieldOf(text) is { } field)
                DrawCaret(field, line, x, y, size, tint, text.Font);
            fonts.Draw(line, new Vector2(MathF.Round(x), MathF.Round(y)), size, tint, text.Font);
            y += lineHeight;
        }
    }

    /// <summary>The focused text field whose label <paramref name="text"/> is (a field's label is its child).</summary>
    private static InputField? FocusedFieldOf(Text text) =>
        text.Transform.Parent?.GameObject.GetComponent<InputField>() is { IsFocused: true } field && field.TextComponent == text ? field : null;

    /// <summary>A focused field's selection behind its first line and its blinking caret; measured on that line.</summary>
    private void DrawCaret(InputField field, string line, float x, float y, int size, Raylib_cs.Color tint, string? family)
    {
        (int start, int length) = field.Selection;
        int caret = System.Math.Min(field.CaretPosition, line.Length);
        if (length > 0 && start < line.Length)
        {
            float from = fonts.Measure(line[..start], size, family);
            float to = fonts.Measure(line[..System.Math.Min(line.Length, start + length)], size, family);
            Raylib.DrawRectangle((int)MathF.Round(x + from), (int)MathF.Round(y), (int)MathF.Round(to - from), size, new Raylib_cs.Color(tint.R, tint.G, tint.B, (byte)(tint.A / 3)));
        }
        if (field.CaretShown)
        {
            float at = caret == 0 ? 0 : fonts.Measure(line[..caret], size, family);
            Raylib.DrawRectangle((int)MathF.Round(x + at), (int)MathF.Round(y), System.Math.Max(1, size / 10), size, tint);
        }
    }

    /// <summary>Greedy wrapping: breaks after spaces, and between any two CJK characters.</summary>
    private void Wrap(string line, float width, int size, string? family)
    {
        if (fonts.Measure(line, size, family) <= width)
        {
            _lines.Add(line);
            return;
        }
        var current = new StringBuilder();
        foreach (string token in Tokens(line))
        {
            if (current.Length > 0 && fonts.Measure(current + token, size, family) > width)
            {
                _lines.Add(current.ToString().TrimEnd());
                current.Clear();
            }
            current.Append(token);
        }
        if (current.Length > 0)
            _lines.Add(current.ToString());
    }

    private static IEnumerable<string> Tokens(string line)
    {
        int start = 0;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            bool cjk = c >= '\u2E80' && !char.IsSurrogate(c);
            if (cjk && i > start)
            {
                yield return line[start..i];
                start = i;
            }
            if (c == ' ' || cjk)
            {
                yield return line[start..(i + 1)];
                start = i + 1;
            }
        }
        if (start < line.Length)
            yield return line[start..];
    }
}
