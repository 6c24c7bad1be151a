using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Vorn.Engine.EventSystems;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.UI;

/// <summary>
/// A text with clickable links (<c>&lt;a href=target&gt;words&lt;/a&gt;</c>) and inline pictures
/// (<c>&lt;quad name=sprite/&gt;</c>, each taking the room of one character). The backend draws
/// <see cref="DisplayText"/> (tags taken out, a picture as a space); a click on a link's words runs
/// <see cref="OnHrefClick"/> with its target. Without fonts in the engine, a link's place is estimated from
/// character counts: half the font size a character, one line of <see cref="Text.FontSize"/> × line spacing
/// per "\n", from the top-left corner. Main thread.
/// </summary>
public partial class RichText : Text, IPointerClickHandler
{
    private readonly List<Link> _links = [];
    private readonly List<InlineImage> _images = [];
    private string _parsedFrom = string.Empty;
    private string _display = string.Empty;

    /// <summary>A link: its target and its characters in <see cref="DisplayText"/> (start inclusive, end exclusive).</summary>
    public readonly record struct Link(string Href, int Start, int End);

    /// <summary>A picture: its sprite's name and its character's index in <see cref="DisplayText"/>.</summary>
    public readonly record struct InlineImage(string Name, int Index);

    /// <summary>Finds a picture's sprite by name; null leaves the picture out.</summary>
    public Func<string, Sprite?>? SpriteResolver { get; set; }

    /// <summary>Listeners of link clicks, given the link's target.</summary>
    public UIEvent<string> OnHrefClick { get; } = new();

    public override string DisplayText
    {
        get
        {
            Parse();
            return _display;
        }
    }

    public IReadOnlyList<Link> Links
    {
        get
        {
            Parse();
            return _links;
        }
    }

    public IReadOnlyList<InlineImage> Images
    {
        get
        {
            Parse();
            return _images;
        }
    }

    /// <summary>A click over a link's words runs the link listeners (event system, main thread).</summary>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        int index = CharacterAt(eventData.Position);
        foreach (Link link in Links)
        {
            if (index >= link.Start && index < link.End)
            {
                OnHrefClick.Invoke(link.Href);
                return;
            }
        }
    }

    /// <summary>The index in <see cref="DisplayText"/> of the character under a screen point; -1 for none.</summary>
    public int CharacterAt(Vector2 screenPoint)
    {
        Vector3 local = Transform.InverseTransformPoint(new Vector3(screenPoint, 0f));
        Math.Rect r = RectTransform.Rect;
        float lineHeight = FontSize * LineSpacing, advance = FontSize * 0.5f;
        if (lineHeight <= 0 || advance <= 0)
            return -1;
        int line = (int)MathF.Floor((r.YMax - local.Y) / lineHeight);
        int column = (int)MathF.Floor((local.X - r.XMin) / advance);
        if (line < 0 || column < 0)
            return -1;
        string text = DisplayText;
        int at = 0;
        for (int l = 0; l < line; l++)
        {
            int next = text.IndexOf('\n', at);
            if (next < 0)
                return -1;
            at = next + 1;
        }
        int end = text.IndexOf('\n', at);
        if (end < 0)
            end = text.Length;
        return at + column < end ? at + column : -1;
    }

    private void Parse()
    {
        if (ReferenceEquals(_parsedFrom, Value))
            return;
        _parsedFrom = Value;
        _links.Clear();
        _images.Clear();
        var display = new StringBuilder();
        int linkStart = -1;
        string href = string.Empty;
        int i = 0;
        foreach (Match m in Tag().Matches(Value))
        {
            display.Append(Value, i, m.Index - i);
            i = m.Index + m.Length;
            if (m.Groups["open"].Success)
            {
                linkStart = display.Length;
                href = m.Groups["href"].Value;
            }
            else if (m.Groups["close"].Success)
            {
                if (linkStart >= 0)
                    _links.Add(new Link(href, linkStart, display.Length));
                linkStart = -1;
            }
            else
            {
                _images.Add(new InlineImage(m.Groups["name"].Value, display.Length));
                display.Append(' ');
            }
        }
        display.Append(Value, i, Value.Length - i);
        _display = display.ToString();
    }

    [GeneratedRegex("""<a\s+href=(?<q>["']?)(?<href>[^"'>]*)\k<q>\s*>(?<open>)|</a>(?<close>)|<quad\s+name=(?<q2>["']?)(?<name>[^"'\s/>]*)\k<q2>[^>]*/?>""")]
    private static partial Regex Tag();
}
