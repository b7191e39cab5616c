namespace Brimvale.Engine;

/// <summary>The space a movement or rotation is given in.</summary>
public enum Space
{
    World,
    Self,
}
