namespace Vorn.Engine.Rendering;

/// <summary>What a camera does to the picture before drawing its view.</summary>
public enum CameraClearFlags
{
    /// <summary>Fills the picture with the camera's background colour.</summary>
    SolidColor = 2,

    /// <summary>Keeps what earlier cameras drew and draws on top of it.</summary>
    Depth = 3,

    /// <summary>Clears nothing.</summary>
    Nothing = 4,
}
