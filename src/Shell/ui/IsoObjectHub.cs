using Vorn.Engine.Isometric;

namespace Vorn.Shell.Ui;

/// <summary>The same as <see cref="Vorn.Engine.Isometric.IsoObject"/>; templates attach it wherever an isometric object would stand.</summary>
public class IsoObjectHub : IsoObject
{
}
