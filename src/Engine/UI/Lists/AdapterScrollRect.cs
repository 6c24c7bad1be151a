namespace Vorn.Engine.UI.Lists;

/// <summary>The scroll view a <see cref="ListAdapter{TParams, THolder}"/> lists in; it behaves as <see cref="ScrollRect"/>.</summary>
public class AdapterScrollRect : ScrollRect
{
}
