using System.Numerics;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.Tests.Serialization;

public enum ProbeMode
{
    Idle = 0,
    Fast = 1,
    Slow = 2,
}

/// <summary>A behaviour with one field of each value form a document can hold; it notes what it saw in Awake.</summary>
public sealed class TemplateProbe : Behaviour
{
    public static List<TemplateProbe> Woken { get; } = [];

    public float Speed;
    public int Count;
    public string? Label;
    public bool Flag;
    public ProbeMode Mode;
    public Vector3 Offset;
    public Vector4 Tint;
    public Rect Area;
    public int[] Steps = [];
    public List<string> Names { get; set; } = [];
    public TemplateProbe? Partner;
    public GameObject? Target;
    public Transform? Anchor;
    public Sprite? Icon;

    /// <summary>What the fields held when Awake ran.</summary>
    public string? SeenInAwake { get; private set; }

    protected override void Awake()
    {
        SeenInAwake = $"{Speed}|{Mode}|{Offset}|{string.Join(",", Steps)}|{Partner?.Label}|{Target?.Name}";
        Woken.Add(this);
    }
}
