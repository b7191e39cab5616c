namespace Brimvale.Boot;

/// <summary>An empty scene-object singleton on which services that are not components run their routines.</summary>
public class MonoUtils : SingletonMono<MonoUtils>
{
}
