namespace Brimvale.Engine;

/// <summary>A base camera draws on its own; an overlay camera draws on top of a base camera that lists it in its stack.</summary>
public enum CameraRenderType
{
    Base,
    Overlay,
}
