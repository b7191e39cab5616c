using Brimvale.Engine.UI;

namespace Brimvale.UI;

/// <summary>An invisible graphic: it draws nothing and only catches the pointer, for touch areas without an image.</summary>
public sealed class EmptyRaycast : Graphic
{
}
