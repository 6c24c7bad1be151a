using Vorn.Engine.Isometric;

namespace Vorn.Shell.Ui;

/// <summary>The same as <see cref="Vorn.Engine.Isometric.IsoWorld"/>; templates attach it wherever the isometric world would stand.</summary>
public class IsoWorldHub : IsoWorld
{
}
